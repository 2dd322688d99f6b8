namespace Arena.Load;

/// <summary>A bot's connection: client frames out, server payloads in (on any thread).</summary>
public interface IBotLink : IDisposable
{
    Task ConnectAsync(Action<byte[]> onPayload, CancellationToken stop);
    void Send(byte[] payload);
}
