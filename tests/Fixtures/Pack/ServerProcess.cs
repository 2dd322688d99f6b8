/*
 * Starts a real server program as a child process for a test and hands back an object with its
 * base URL. Each factory method returns only once the server is ready: the update server has
 * printed its URL, or nginx accepts a connection. A server that does not get that far is killed,
 * and an exception carries its error output or log. The caller owns the returned object and must
 * dispose it to stop the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fixtures;

/// <summary>A server program started by a test, stopped (its process only) at dispose.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
        // Reads standard error all the while, because a child that fills the pipe blocks on its
        // next write. It starts only here, so the factory methods can still read the stream
        // themselves when the start fails.
        _errors = process.StandardError.ReadToEndAsync();
    }

    public string Url { get; }

    /// <summary>
    /// The update server as a game team runs it, on a port the system chooses: its first line of standard output
    /// is the base URL.
    /// </summary>
    public static async Task<ServerProcess> UpdateServer(string root)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Brisendal.UpdateServer.dll");
        // Port 0 lets the system choose, so the real port is known only from the printed URL.
        var process = Start("dotnet", dll, "--root", root, "--port", "0");
        var line = process.StandardOutput.ReadLineAsync();
        // Fails after 30 seconds without a line, and also on a null line, which means the program
        // closed its output without printing one.
        if (await Task.WhenAny(line, Task.Delay(TimeSpan.FromSeconds(30))) != line || line.Result is not { } url)
        {
            // Killed before its errors are read, since reading to the end would otherwise wait for
            // as long as the program runs.
            process.Kill();
            throw new InvalidOperationException("the update server printed no URL: " + await process.StandardError.ReadToEndAsync());
        }
        return new ServerProcess(process, url);
    }

    /// <summary>Debian's nginx serving a folder as static files, with its own configuration in a temporary folder.</summary>
    public static async Task<ServerProcess> Nginx(string root, string workFolder)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            Directory.CreateDirectory(workFolder);
            string config = Path.Combine(workFolder, "nginx.conf");
            // Staying in the foreground without a master process leaves one process, so killing it
            // stops the whole server. The pid, log and temporary paths all point into the work
            // folder, so no system folder has to be writable.
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                pid {{workFolder}}/nginx.pid;
                error_log {{workFolder}}/error.log;
                events { }
                http {
                    access_log off;
                    default_type application/octet-stream;
                    client_body_temp_path {{workFolder}}/body;
                    proxy_temp_path {{workFolder}}/proxy;
                    fastcgi_temp_path {{workFolder}}/fastcgi;
                    uwsgi_temp_path {{workFolder}}/uwsgi;
                    scgi_temp_path {{workFolder}}/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            // The log is also named on the command line, because nginx can report errors before it
            // has read the configuration.
            var process = Start("nginx", "-p", workFolder, "-e", Path.Combine(workFolder, "error.log"), "-c", config);
            string url = $"http://127.0.0.1:{port}";
            if (await Listening(port, process)) return new ServerProcess(process, url);
            string log = File.Exists(Path.Combine(workFolder, "error.log")) ? File.ReadAllText(Path.Combine(workFolder, "error.log")) : "";
            if (!process.HasExited) process.Kill();
            // Another program may have taken the free port between the probe and nginx's start.
            if (attempt == 3) throw new InvalidOperationException("nginx did not start: " + log);
        }
    }

    private static Process Start(string program, params string[] args)
    {
        // Output can be redirected only when the shell is not used.
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Passed one by one, so paths with spaces need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The probe is closed on return, so the port is free but not reserved.
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task<bool> Listening(int port, Process process)
    {
        // Up to 200 tries with 25 ms after each refusal, about 5 seconds of pauses in all. It
        // stops early when the process has exited, as after a failed bind.
        for (int i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(25);
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        // Waits up to 5 seconds, so the port and files are normally released before the test goes
        // on to delete its folders.
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
