/*
 * Runs one receive loop per connected socket and relays each non-blank line to the open sockets in
 * the shared client map, the sender's included. Serve registers the socket before announcing the
 * join, so newcomers see their own announcement, and its finally block removes it again.
 * Broadcasts from several loops can overlap, so each send takes the gate stored beside its socket.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Arena.Server;

/// <summary>The chat line: every text a WebSocket client sends goes to every client as "name: text".</summary>
public sealed class ChatRoom(Action<string> log)
{
    public const int TextLimit = 200;
    readonly ConcurrentDictionary<WebSocket, SemaphoreSlim> clients = new();

    public async Task Serve(WebSocket socket, string name, CancellationToken stop)
    {
        var sendGate = new SemaphoreSlim(1, 1);
        clients[socket] = sendGate;
        log($"chat join {name}");
        await Broadcast($"* {name} joined the chat", stop);
        var buffer = new byte[4 * TextLimit];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                int used = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Fragments are appended behind the bytes already held, until the message ends
                    // or the buffer is full.
                    r = await socket.ReceiveAsync(buffer.AsMemory(used), stop);
                    used += r.Count;
                } while (!r.EndOfMessage && used < buffer.Length);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // A full buffer without an end means over 800 bytes, which is beyond 200
                // characters even in four-byte UTF-8. A 300-letter ASCII line fits, and is cut to
                // 200 below.
                if (!r.EndOfMessage)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, $"chat lines are at most {TextLimit} characters", stop);
                    break;
                }
                string text = Encoding.UTF8.GetString(buffer, 0, used).Trim();
                if (text.Length == 0) continue;
                if (text.Length > TextLimit) text = text[..TextLimit];
                await Broadcast($"{name}: {text}", stop);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        finally
        {
            clients.TryRemove(socket, out _);
            log($"chat leave {name}");
        }
    }

    async Task Broadcast(string line, CancellationToken stop)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        foreach (var (socket, gate) in clients)
        {
            // A WebSocket allows one outstanding send at a time.
            await gate.WaitAsync(stop);
            try
            {
                if (socket.State == WebSocketState.Open)
                    await socket.SendAsync(bytes, WebSocketMessageType.Text, true, stop);
            }
            catch (WebSocketException) { }
            finally { gate.Release(); }
        }
    }
}
