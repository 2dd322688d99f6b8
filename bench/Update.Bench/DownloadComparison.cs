/*
 * Times a batch of small downloads through the file worker against curl, both fetching the same
 * files from a local nginx. Run writes random files, serves them through StaticServer and gives
 * the same names to both sides, which Tools.Paired runs in turn. One WorkerHost lives through the
 * whole series, while pace and downloads per pass change between measurements through static
 * settings on AppConst. Both sides delete their previous output inside the timed action, so that
 * cost counts for both.
 */
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brisendal;
using Engine;

namespace Update.Bench;

/// <summary>
/// 1 000 downloads of 2 to 8 KiB from a local nginx: a download batch through the file worker (temporary file,
/// size and digest check, rename) against <c>curl --parallel</c> writing the same files. The worker runs at
/// its default pace (100 ms, one download per pass) and with more downloads started per pass.
/// </summary>
public static class DownloadComparison
{
    private const int Files = 1000;
    private const int CurlParallel = 50; // curl's own default for --parallel

    public static void Run(string folder)
    {
        // Both checks come before the files are written, so a missing tool ends the run early with
        // ToolMissingException.
        Tools.Require("curl", "curl");
        Tools.Require("nginx", "nginx-light");
        string site = folder + "/site";
        var (names, digests, sizes) = Write(site);
        using var nginx = new StaticServer(site, folder + "/nginx");
        Debug.writeToConsole = false;

        string curlConfig = folder + "/curl.cfg";
        // In a curl config an output line belongs to the url before it, so the two must stay
        // adjacent for each name.
        File.WriteAllLines(curlConfig, names.SelectMany(n => new[] { $"url = \"{nginx.Url}{n}\"", $"output = \"{folder}/curl/{n}\"" }));
        Action curl = () =>
        {
            if (Directory.Exists(folder + "/curl")) Directory.Delete(folder + "/curl", true);
            Tools.Bash($"curl --silent --fail --create-dirs --parallel --parallel-max {CurlParallel} -K '{curlConfig}'");
        };

        Console.WriteLine($"Downloading {Files} files from a local nginx (ratio: curl's time / the worker's, median of pairs)");
        // Declared after nginx and therefore disposed before it, so the server outlives the
        // worker.
        using var worker = new WorkerHost(folder + "/app");
        // Tuples are pace in ms, downloads per pass and timed pairs. The last one starts a single
        // download every 100 ms, so 1000 files take about 100 s; with one pair, Tools.Paired also
        // skips its warm-up.
        foreach (var (pace, perPass, runs) in new[] { (100, 50, 3), (100, 1000, 7), (10, 50, 7), (5, 100, 7), (1, 50, 7), (100, 1, 1) })
        {
            (AppConst.WorkerPace, AppConst.ParallelDownloads) = (pace, perPass);
            var result = Tools.Paired(runs, () => worker.Download(names, nginx.Url, digests, sizes), curl);
            string what = $"file worker, pace {pace} ms, {perPass} per pass{(pace == 100 && perPass == 1 ? " (default)" : "")}";
            Tools.Report(what, result, $"curl --parallel-max {CurlParallel}");
        }
    }

    /// <summary>
    /// The three lists share one index: entry i of names, digests and sizes describes the same
    /// file. The fixed seed repeats the same contents on every run, and the exclusive upper bound
    /// gives 2048 to 8191 bytes. Folders repeat after 20 files, so file 27 is lua/m7/f27.lua.
    /// </summary>
    private static (List<string>, List<string>, List<string>) Write(string site)
    {
        var random = new Random(14);
        var names = new List<string>();
        var digests = new List<string>();
        var sizes = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            string name = $"lua/m{i % 20}/f{i}.lua";
            var bytes = new byte[random.Next(2048, 8192)];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(site + "/" + name)!);
            File.WriteAllBytes(site + "/" + name, bytes);
            names.Add(name);
            digests.Add(Convert.ToHexStringLower(MD5.HashData(bytes)));
            sizes.Add(bytes.Length.ToString());
        }
        return (names, digests, sizes);
    }

    /// <summary>A file worker on its own host object, stepped once so its thread runs.</summary>
    private sealed class WorkerHost : IDisposable
    {
        private readonly EngineRuntime runtime;
        private readonly ThreadManager worker;
        private readonly string target;

        public WorkerHost(string folder)
        {
            // The trailing slash matters because names are appended to this string directly, as
            // they are to the server's Url.
            target = folder + "/res/";
            runtime = new EngineRuntime(new EngineOptions { DataPath = folder, PersistentDataPath = folder, PlayerPrefsPath = folder + "/prefs.json" });
            runtime.MakeCurrent();
            worker = new GameObject("GameManager").AddComponent<ThreadManager>();
            runtime.Step(1f / 60);
        }

        /// <summary>
        /// Blocks until the batch reports that its progress equals its maximum. The runtime is not
        /// stepped during the wait, so completion must not depend on the main loop.
        /// </summary>
        public void Download(List<string> names, string url, List<string> digests, List<string> sizes)
        {
            if (Directory.Exists(target)) Directory.Delete(target, true);
            using var done = new ManualResetEventSlim();
            var batch = new KorvaleDownLoadFiles(worker);
            int failed = 0;
            batch.downloadStatus += (max, process, message, _, _) =>
            {
                // A non-empty message is taken as the path of a finished file, and counts as a
                // failure if no such file exists. Counting comes before the signal, so the waiting
                // thread sees a failure reported by the last callback.
                if (message.Length > 0 && !File.Exists(message)) Interlocked.Increment(ref failed);
                if (process == max) done.Set();
            };
            // Sizes go before digests here, the reverse of this method's own parameters. Both are
            // string lists, so the compiler would not catch a swap.
            batch.BeginDownload(names.Select(n => url + n).ToList(), names.Select(n => target + n).ToList(), sizes, digests);
            // Five minutes leaves room for the slowest setting, which needs about 100 s.
            if (!done.Wait(TimeSpan.FromMinutes(5))) throw new TimeoutException("the downloads did not finish");
            batch.removeListener();
            if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed");
        }

        public void Dispose()
        {
            // The worker component is destroyed while its runtime still exists; disposing the
            // runtime comes last.
            EngineObject.DestroyImmediate(worker);
            runtime.Dispose();
        }
    }

    /// <summary>nginx serving one folder on a free loopback port, in the foreground of its own process.</summary>
    private sealed class StaticServer : IDisposable
    {
        private readonly Process process;

        public StaticServer(string root, string work)
        {
            Directory.CreateDirectory(work);
            // Binding to port 0 makes the system pick a free port. The probe must stop before
            // nginx can listen on that number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            // With two dollar signs, double braces insert values and single braces stay literal
            // for nginx. Turning the daemon off keeps the started process as nginx's master, so
            // Dispose can kill it through this handle.
            File.WriteAllText(work + "/nginx.conf", $$"""
                daemon off;
                worker_processes 4;
                pid {{work}}/nginx.pid;
                error_log {{work}}/error.log;
                events { worker_connections 4096; }
                http {
                    access_log off;
                    client_body_temp_path {{work}}/body;
                    keepalive_requests 100000;
                    server { listen 127.0.0.1:{{port}}; root {{root}}; }
                }
                """);
            var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
            foreach (string a in new[] { "-p", work, "-c", work + "/nginx.conf", "-e", work + "/error.log" }) start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            // Process.Start returns before nginx accepts connections; without this wait the first
            // downloads could be refused.
            WaitUntilListening(port);
        }

        public string Url { get; }

        private static void WaitUntilListening(int port)
        {
            // Up to 100 attempts with a 50 ms pause after each refusal give nginx about 5 s to
            // start.
            for (int i = 0; i < 100; i++)
            {
                try
                {
                    using var client = new TcpClient();
                    client.Connect(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }
            throw new InvalidOperationException("nginx did not start listening on port " + port);
        }

        public void Dispose()
        {
            // Killing the tree takes nginx's worker processes down along with the master.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
