using Brisendal.Pack;

namespace Brisendal.UpdateServer;

/// <summary>
/// The games the server serves: one folder per game id below the root, as the packer writes it
/// (<see cref="OutputLayout"/>). Each game's file list is computed from its "files" folder and kept until
/// anything below the root changes; digests of unchanged files are reused. The packer's signature is served
/// only while the computed list has exactly the bytes it signed; after a change the server signs the new list
/// itself when it was given the key, and serves no signature otherwise.
/// </summary>
public sealed class GameFolders : IDisposable
{
    public sealed record GameList(IReadOnlyList<UpdateFile> Files, IReadOnlyDictionary<string, UpdateFile> ByPath, byte[] Body, string? Signature);

    private sealed class Cached
    {
        public readonly Lock Gate = new();
        public long Generation = -1;
        public GameList? List;
    }

    private readonly string _root;
    private readonly ListSigner? _signer;
    private readonly TextWriter _log;
    private readonly FileSystemWatcher _watcher;
    private readonly DigestCache _digests = new();
    private readonly Dictionary<string, Cached> _games = new(StringComparer.Ordinal);
    // Written by the watcher's thread, read by request threads.
    private long _generation;

    public GameFolders(string root, ListSigner? signer, TextWriter log)
    {
        _root = Path.GetFullPath(root);
        _signer = signer;
        _log = log;
        Directory.CreateDirectory(_root);
        _watcher = new FileSystemWatcher(_root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        FileSystemEventHandler changed = (_, _) => Interlocked.Increment(ref _generation);
        _watcher.Changed += changed;
        _watcher.Created += changed;
        _watcher.Deleted += changed;
        _watcher.Renamed += (_, _) => Interlocked.Increment(ref _generation);
        // Lost events (an overflowing queue) could hide a change: count it as one.
        _watcher.Error += (_, _) => Interlocked.Increment(ref _generation);
        _watcher.EnableRaisingEvents = true;
    }

    public string Root => _root;

    /// <summary>Whether a game id can name a folder of the root: no separators, dots or URL characters.</summary>
    public static bool IsValidGameId(string gameId) => gameId.Length > 0 && gameId.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>The current list of a game, or null when the root has no such game.</summary>
    public GameList? List(string gameId)
    {
        if (!IsValidGameId(gameId)) return null;
        string folder = Path.Combine(_root, gameId);
        if (!Directory.Exists(Path.Combine(folder, OutputLayout.ServerFiles))) return null;
        Cached cached;
        lock (_games)
            if (!_games.TryGetValue(gameId, out cached!)) _games[gameId] = cached = new Cached();
        lock (cached.Gate)
        {
            long generation = Interlocked.Read(ref _generation);
            if (cached.List != null && cached.Generation == generation) return cached.List;
            cached.List = ComputeSettled(gameId, folder);
            cached.Generation = generation;
            return cached.List;
        }
    }

    /// <summary>The file behind a download, or null when the game does not list that path with that digest now.</summary>
    public string? DownloadFile(string gameId, string path, string md5)
    {
        if (List(gameId) is not { } list || !list.ByPath.TryGetValue(path, out var file) || file.Md5 != md5) return null;
        return Path.Combine(_root, gameId, OutputLayout.ServerFiles, path);
    }

    /// <summary>
    /// A pack replacing the folder while it is read makes files vanish under the scan; reading again once it has
    /// settled gives the new list. <see cref="IOException"/> when it keeps changing.
    /// </summary>
    private GameList ComputeSettled(string gameId, string folder)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Compute(gameId, folder);
            }
            catch (Exception e) when (attempt < 3 && e is IOException or AggregateException { InnerException: IOException })
            {
                Thread.Sleep(50);
            }
            catch (AggregateException e) when (e.InnerException is IOException inner)
            {
                throw new IOException($"the folder of game {gameId} keeps changing while it is read ({inner.Message})", inner);
            }
        }
    }

    private GameList Compute(string gameId, string folder)
    {
        var files = UpdateList.Scan(Path.Combine(folder, OutputLayout.ServerFiles), _digests,
            (path, problem) => _log.WriteLine($"warning: game {gameId}: \"{path}\" is left out of the list: {problem}. Rename it."));
        byte[] body = UpdateList.ToJson(files);
        string? signature = PackedSignature(folder, body);
        if (signature == null && _signer != null) signature = _signer.Sign(body);
        else if (signature == null && File.Exists(OutputLayout.SignatureFile(folder)))
            _log.WriteLine($"warning: game {gameId}: the files changed since they were packed and signed; no signature is served until you pack again or start the server with --key.");
        _log.WriteLine($"game {gameId}: {files.Count} files listed{(signature == null ? "" : ", signed")}");
        return new GameList(files, files.ToDictionary(f => f.Path, StringComparer.Ordinal), body, signature);
    }

    private static string? PackedSignature(string folder, byte[] body)
    {
        try
        {
            string listFile = OutputLayout.ListFile(folder), signatureFile = OutputLayout.SignatureFile(folder);
            if (!File.Exists(listFile) || !File.Exists(signatureFile)) return null;
            return File.ReadAllBytes(listFile).AsSpan().SequenceEqual(body) ? File.ReadAllText(signatureFile).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _watcher.Dispose();
}
