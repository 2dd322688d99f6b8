using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Arena.Load;
using Brisendal;

namespace Arena.Tests;

/// <summary>A test player: the load tool's link, the game's message layouts decoded by the host's own decoder.</summary>
public sealed class ArenaClient : IDisposable
{
    static readonly Lazy<MessageSchema[]> schemas = new(LoadSchemas);
    readonly IBotLink link;
    readonly BlockingCollection<byte[]> received = new();
    readonly List<byte[]> seen = new();

    public ArenaClient(IBotLink link) => this.link = link;

    public LoginAck Ack { get; private set; } = null!;

    public static async Task<ArenaClient> JoinAsync(IBotLink link, string name, bool ready = true)
    {
        var client = new ArenaClient(link);
        await link.ConnectAsync(p => client.received.Add(p), CancellationToken.None);
        link.Send(ClientPayload.Login(name, "test"));
        client.Ack = ArenaPb.DecodeLoginAck(ClientPayload.RawBody(client.WaitFor(ServerMessage.LoginAck)));
        if (ready) link.Send([ClientMessage.Ready]);
        return client;
    }

    public void Send(byte[] payload) => link.Send(payload);

    public void Steer(float degrees) => link.Send(ClientPayload.Steer(degrees));

    /// <summary>The next payload of <paramref name="type"/> that <paramref name="match"/> accepts (decoded fields
    /// for decoded-mode types); earlier payloads of other kinds stay readable through <see cref="Seen"/>.</summary>
    public byte[] WaitFor(byte type, Func<Dictionary<string, object>, bool>? match = null, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !received.TryTake(out var p, left))
                throw new TimeoutException($"no message of type {type} within {seconds} s; saw types {string.Join(",", seen.Select(s => s[0]))}");
            seen.Add(p);
            if (p[0] == type && (match == null || match(Decode(p)))) return p;
        }
    }

    public IReadOnlyList<byte[]> Seen => seen;

    /// <summary>A decoded-mode payload as the host hands it to the script (without the type byte).</summary>
    public static Dictionary<string, object> Decode(byte[] payload)
    {
        var fields = new Dictionary<string, object>();
        if (payload[0] is ServerMessage.LoginAck or ServerMessage.Result) return fields;
        var buffer = new ByteBuffer(payload);
        buffer.ReadByte();
        MessageDecoder.Decode(schemas.Value[payload[0] - 1], buffer, ref fields, new DictionaryDecodeTarget());
        return fields;
    }

    static MessageSchema[] LoadSchemas()
    {
        var lua = File.ReadAllLines(Path.Combine(Fixtures.RepositoryFolder.Root, "sample/Zelvaroth2/Lua/Logic/Arena/Schemas.lua"))
            .Where(l => !l.TrimStart().StartsWith("--"));
        return Regex.Matches(string.Join("\n", lua), @"\[=\[(.*?)\]=\]", RegexOptions.Singleline)
            .Select(m => MessageSchema.Parse(m.Groups[1].Value)).ToArray();
    }

    Timer? circling;

    /// <summary>Keeps turning at the fastest rate, so the snake stays alive near where it started.</summary>
    public void StartCircling()
    {
        float heading = 0;
        circling = new Timer(_ => Steer(heading += 45), null, 0, 100);
    }

    public void Dispose()
    {
        circling?.Dispose();
        link.Dispose();
    }
}
