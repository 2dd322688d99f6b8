using System.Net;

namespace Arena.Server;

/// <summary>The command line of the game server.</summary>
public sealed record ServerOptions
{
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    /// <summary>TCP port of the game; 0 lets the system choose.</summary>
    public int TcpPort { get; init; } = 7100;
    /// <summary>UDP port of the game over KCP; 0 lets the system choose.</summary>
    public int KcpPort { get; init; } = 7100;
    /// <summary>Port of the chat (WebSocket /chat), the leaderboard (/leaderboard) and /stats.</summary>
    public int HttpPort { get; init; } = 7101;
    public int TickHz { get; init; } = 20;
    /// <summary>Side of the square arena in world units.</summary>
    public float ArenaSize { get; init; } = 40;
    /// <summary>Seed of the arena's random numbers, so a test run is repeatable.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    public const string Usage = """
        ArenaServer: the sample game's server.

          --bind ADDRESS      address to listen on (default 127.0.0.1)
          --tcp-port N        game over TCP (default 7100; 0 = any free port)
          --kcp-port N        game over KCP on UDP (default 7100; 0 = any free port)
          --http-port N       chat (ws://…/chat), leaderboard (/leaderboard) and /stats (default 7101; 0 = any)
          --tick-hz N         simulation rate (default 20)
          --arena N           side of the square arena in world units (default 40)
          --seed N            random seed (default: the clock)
          --help              show this text

        Prints one "listening tcp=… kcp=… http=…" line once every port is open, then a line per join and leave.

        """;

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they are wrong, null with no
    /// error for --help.</summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--help") return null;
            if (i + 1 >= args.Length)
            {
                error = $"{a} needs a value; see --help";
                return null;
            }
            string v = args[++i];
            switch (a)
            {
                case "--bind" when IPAddress.TryParse(v, out var ip): o = o with { Bind = ip }; break;
                case "--tcp-port" when Port(v, out int p): o = o with { TcpPort = p }; break;
                case "--kcp-port" when Port(v, out int p): o = o with { KcpPort = p }; break;
                case "--http-port" when Port(v, out int p): o = o with { HttpPort = p }; break;
                case "--tick-hz" when int.TryParse(v, out int t) && t is > 0 and <= 1000: o = o with { TickHz = t }; break;
                case "--arena" when float.TryParse(v, out float s) && s is >= 5 and <= 1000: o = o with { ArenaSize = s }; break;
                case "--seed" when int.TryParse(v, out int s): o = o with { Seed = s }; break;
                default:
                    error = $"bad option or value: {a} {v}; see --help";
                    return null;
            }
        }
        return o;
    }

    static bool Port(string v, out int port) => int.TryParse(v, out port) && port is >= 0 and <= 65535;
}
