using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// One ICMP echo to an address (a host name or an IP literal), sent at construction through the operating
/// system. <see cref="isDone"/> turns true when the answer came or the echo failed; <see cref="time"/> is then
/// the round trip in milliseconds, or -1 on failure (no answer within <see cref="TimeoutMilliseconds"/>,
/// unknown host, no network).
/// </summary>
public sealed class EchoPing : IEchoProbe
{
    public const int TimeoutMilliseconds = 5000;

    private readonly Ping sender = new();
    // Written once by the pool thread that completes the echo, read by the main thread: -2 while in flight.
    private volatile int result = -2;
    private bool destroyed;

    public EchoPing(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        ip = address;
        Echo = SendAsync(address);
    }

    public string ip { get; }

    /// <summary>The echo on its pool thread, so tests can wait for it to end.</summary>
    internal Task Echo { get; }

    public bool isDone => result != -2;

    /// <summary>The round trip in milliseconds once done; -1 while in flight and when the echo failed.</summary>
    public int time => Math.Max(result, -1);

    /// <summary>Releases the probe; an echo still in flight is abandoned.</summary>
    public void DestroyPing()
    {
        if (destroyed) return;
        destroyed = true;
        sender.SendAsyncCancel();
        sender.Dispose();
    }

    private async Task SendAsync(string address)
    {
        try
        {
            PingReply reply = await sender.SendPingAsync(address, TimeoutMilliseconds).ConfigureAwait(false);
            result = reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : -1;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ObjectDisposedException or ArgumentException or System.Net.Sockets.SocketException)
        {
            result = -1;
        }
    }
}
