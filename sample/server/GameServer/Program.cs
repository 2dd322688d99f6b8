/*
 * Parses the options, starts the server and waits on it with a stop token that Ctrl+C or SIGTERM
 * cancels, then disposes it. The exit code is 0 after help or a normal stop, 1 when a port cannot
 * be opened and 2 for bad arguments.
 */
using System.Net.Sockets;
using Arena.Server;

var options = ServerOptions.Parse(args, out var error);
if (options == null)
{
    if (error == null)
    {
        Console.Write(ServerOptions.Usage);
        return 0;
    }
    Console.Error.WriteLine("ArenaServer: " + error);
    return 2;
}

void Log(string line) => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");

ArenaServer server;
try
{
    server = await ArenaServer.StartAsync(options, Log);
}
catch (Exception e) when (e is SocketException or IOException)
{
    Console.Error.WriteLine($"ArenaServer: cannot listen on {options.Bind} (tcp {options.TcpPort}, udp {options.KcpPort}, http {options.HttpPort}): {e.Message}. Choose other ports, or 0 for any free one.");
    return 1;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process when this handler returns, so the disposal below
    // still runs.
    e.Cancel = true;
    stop.Cancel();
};
// SIGTERM (a parent script ending the server): stop the same way, so the port is given back at once.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.Cancel();
});
Console.WriteLine($"listening tcp={server.TcpAt} kcp={server.KcpAt} http={server.HttpAt}");
await server.WaitAsync(stop.Token);
await server.DisposeAsync();
Log("stopped");
return 0;
