/*
 * Turns the command line into an immutable set of options for the server. Parse walks the
 * arguments in name and value pairs, starting from defaults that a given option overwrites, and
 * reports every mistake it finds as an ArgumentException whose message Main prints. Whether the
 * root folder or the key file exists is not checked here.
 */
using System.Net;

namespace Brisendal.UpdateServer;

/// <summary>The update server's command line.</summary>
public sealed record ServerOptions(string Root, IPAddress Bind, int Port, string? KeyFile)
{
    public const string Usage = """
        Brisendal.UpdateServer: serves game updates to the host over HTTP.

        Usage:
          Brisendal.UpdateServer --root DIR [--port N] [--bind ADDRESS] [--key KEYFILE]

          --root DIR        folder with one subfolder per game id, as Brisendal.Pack writes it (OUT/server)
          --port N          port to listen on (default 8080; 0 lets the system choose a free one)
          --bind ADDRESS    address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --key KEYFILE     signing key: lists that changed since they were packed are signed with it
                            (default: the file named by $BRISENDAL_UPDATE_KEY, else they go unsigned)
          --help            show this text

        Once listening, the server prints its base URL on one line of standard output (for example
        http://127.0.0.1:8080); give it to Brisendal.Pack as --server. Messages go to standard error.
        It answers update/getMd5List?gameId=ID, update/getMd5List.sig?gameId=ID and
        update/downFile/-_-ID-_-PATH-_-MD5.png; the lists follow the folder as it changes.
        """;

    /// <summary>The options; <see cref="ArgumentException"/> with a message for the user when they are wrong.</summary>
    public static ServerOptions Parse(string[] args)
    {
        string? root = null, key = null;
        var bind = IPAddress.Loopback;
        int port = 8080;
        // Each pass takes two arguments: with "--port 0 --root d", i = 0 reads "0" at index 1 and
        // the next pass starts at index 2. A repeated option keeps its last value.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Checked before the value is looked for, so a misspelt last option is reported as
            // unknown, not as lacking a value.
            if (a is not ("--root" or "--port" or "--bind" or "--key")) throw new ArgumentException($"unknown option {a} (see --help)");
            if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
            string value = args[++i];
            switch (a)
            {
                case "--root": root = value; break;
                case "--key": key = value; break;
                case "--bind":
                    if (!IPAddress.TryParse(value, out bind!)) throw new ArgumentException($"--bind needs an IP address, not \"{value}\"");
                    break;
                // Only --port gets here, as the check above let four names through. 65535 passes,
                // 65536 and -1 do not.
                default:
                    if (!int.TryParse(value, out port) || port is < 0 or > 65535) throw new ArgumentException($"--port needs a number from 0 to 65535, not \"{value}\"");
                    break;
            }
        }
        if (root == null) throw new ArgumentException("--root DIR is needed: the folder Brisendal.Pack wrote as OUT/server");
        // The environment variable counts only when --key was not given.
        return new ServerOptions(root, bind, port, key ?? NonEmpty(Environment.GetEnvironmentVariable(Pack.ListSigner.KeyVariable)));
    }

    /// <summary>
    /// An empty variable counts as unset, so KeyFile stays null and no signer is loaded.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
