/*
 * Runs the update server as a console command: it parses the arguments, starts the server, prints
 * its address and waits for a signal to stop. Exit code 2 means bad arguments, 1 a failed start, 0
 * the help text or a stop by signal.
 */
using System.Runtime.InteropServices;
using Brisendal.Pack;

namespace Brisendal.UpdateServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        UpdateServerApp server;
        try
        {
            // Exceptions outside the filter below are left to escape with their stack trace.
            server = await UpdateServerApp.StartAsync(options, Console.Error);
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the update server could not start: {e.Message}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine(server.Url);
            Console.Out.Flush();
            Console.Error.WriteLine($"Serving the games below {Path.GetFullPath(options.Root)} at {server.Url}; Ctrl+C stops.");
            var stop = new TaskCompletionSource();
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            await stop.Task;

            void Stop(PosixSignalContext context)
            {
                // Without this the signal's default handling would end the process before the
                // server is disposed.
                context.Cancel = true;
                // A second signal may arrive during shutdown; TrySetResult ignores it where
                // SetResult would throw.
                stop.TrySetResult();
            }
        }
        return 0;
    }
}
