using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Brisendal;

/// <summary>
/// Installation settings that must not be compiled in: the update server, the default game server and the
/// word that scrambles the script bundle (the packaging tool must use the same word). They live in the optional
/// file "host.json" of the application data folder; a missing key keeps its default.
/// </summary>
public sealed record HostSettings(string ServerHost, string ServerAddress, string ScriptSalt)
{
    public const string FileName = "host.json";

    public static readonly HostSettings Defaults = new("http://127.0.0.1:8080/", "127.0.0.1:8080", "qelmarv");

    /// <summary>The host of a WebSocket component's default server URL ("ws://" + host + ":8888").</summary>
    public string WebSocketHost { get; init; } = "127.0.0.1";

    // Bounds on what peers, files and scripts may make the process hold. A peer or file that passes one gets a
    // clear error instead of the memory it asks for.
    /// <summary>The largest WebSocket message, in bytes ("webSocketMessageLimit", 16 MiB like a TCP frame).</summary>
    public int WebSocketMessageLimit { get; init; } = 16 << 20;
    /// <summary>How long a WebSocket server may take to answer the opening handshake ("webSocketHandshakeSeconds").</summary>
    public double WebSocketHandshakeSeconds { get; init; } = 10;
    /// <summary>The largest HTTP response body a script request takes, in bytes ("httpBodyLimit", 64 MiB).</summary>
    public long HttpBodyLimit { get; init; } = 64L << 20;
    /// <summary>The largest image side, in pixels, that is decoded ("imageSizeLimit", 8192).</summary>
    public int ImageSizeLimit { get; init; } = 8192;
    /// <summary>The size at which "gamelog.txt" is moved aside and begun again ("logFileLimit", 10 MiB).</summary>
    public long LogFileLimit { get; init; } = 10L << 20;
    /// <summary>The memory the script state may use, in bytes ("scriptMemoryLimit", 2 GiB).</summary>
    public long ScriptMemoryLimit { get; init; } = 2L << 30;

    /// <summary>
    /// Base64 of the publisher's public key (SubjectPublicKeyInfo, ECDSA P-256): when set, a file list whose
    /// signature is missing or wrong is not used. Empty: no signature is checked.
    /// </summary>
    public string UpdatePublicKey { get; init; } = "";

    /// <summary>Milliseconds the background file worker sleeps between two passes over its queue.</summary>
    public int WorkerPaceMilliseconds { get; init; } = 100;

    /// <summary>How many queued downloads the background file worker starts in one pass.</summary>
    public int ParallelDownloads { get; init; } = 1;

    /// <summary>Reads the settings file at <paramref name="path"/>; the defaults when there is none.</summary>
    public static HostSettings Load(string path)
    {
        if (!File.Exists(path)) return Defaults;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            var settings = new HostSettings(
                Text(root, "serverHost") ?? Defaults.ServerHost,
                Text(root, "serverAddress") ?? Defaults.ServerAddress,
                Text(root, "scriptSalt") ?? Defaults.ScriptSalt)
            {
                WebSocketHost = Text(root, "webSocketHost") ?? Defaults.WebSocketHost,
                WebSocketMessageLimit = (int)Limit(root, "webSocketMessageLimit", Defaults.WebSocketMessageLimit, int.MaxValue),
                WebSocketHandshakeSeconds = Limit(root, "webSocketHandshakeSeconds", Defaults.WebSocketHandshakeSeconds, 3600),
                HttpBodyLimit = (long)Limit(root, "httpBodyLimit", Defaults.HttpBodyLimit, long.MaxValue),
                ImageSizeLimit = (int)Limit(root, "imageSizeLimit", Defaults.ImageSizeLimit, 65535),
                LogFileLimit = (long)Limit(root, "logFileLimit", Defaults.LogFileLimit, long.MaxValue),
                ScriptMemoryLimit = (long)Limit(root, "scriptMemoryLimit", Defaults.ScriptMemoryLimit, long.MaxValue),
                UpdatePublicKey = Text(root, "updatePublicKey") ?? "",
                WorkerPaceMilliseconds = PositiveNumber(root, "workerPaceMilliseconds") ?? Defaults.WorkerPaceMilliseconds,
                ParallelDownloads = PositiveNumber(root, "parallelDownloads") ?? Defaults.ParallelDownloads,
            };
            if (settings.ScriptSalt.Length == 0)
                throw new InvalidDataException("\"scriptSalt\" is empty; give the word the script bundle was built with");
            if (settings.UpdatePublicKey.Length > 0 && !IsP256PublicKey(settings.UpdatePublicKey))
                throw new InvalidDataException("\"updatePublicKey\" is not the base64 of an ECDSA P-256 public key (SubjectPublicKeyInfo)");
            return settings;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException || JsonValues.IsValueFault(e))
        {
            throw new InvalidDataException($"Settings file {path} is not valid: {e.Message}. Fix or delete it.", e);
        }
    }

    /// <summary>A positive number up to <paramref name="max"/>, or the default when the key is absent.</summary>
    private static double Limit(JsonElement root, string key, double fallback, double max)
    {
        if (!root.TryGetProperty(key, out var value)) return fallback;
        double limit = JsonValues.Double(value, $"\"{key}\"");
        if (limit <= 0 || limit > max) throw new InvalidDataException($"\"{key}\" must be a number above 0 and at most {max}, not {limit}");
        return limit;
    }

    private static bool IsP256PublicKey(string base64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64), out _);
            return key.KeySize == 256;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    private static int? PositiveNumber(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number) || number < 1)
            throw new InvalidDataException($"\"{key}\" must be a whole number of at least 1, not {value.GetRawText()}");
        return number;
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) ? JsonValues.String(value, $"\"{key}\"") : null;
}
