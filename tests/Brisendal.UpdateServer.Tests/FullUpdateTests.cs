using System.Security.Cryptography;
using System.Text.Json;
using Brisendal.Pack;
using Fixtures;

namespace Brisendal.UpdateServer.Tests;

/// <summary>
/// A whole update over real HTTP, from the update server program and from nginx serving the static layout:
/// the list and its signature at the host's file-list URL, every file at the host's download URL.
/// </summary>
[Collection(nameof(HostConfiguration))]
public sealed class FullUpdateTests : IDisposable
{
    private readonly GameProjectFolder _game = new();
    private readonly string _key;
    private readonly ListSigner _signer;
    private readonly string _installed;
    private readonly (string List, string Down) _urls = (AppConst.FileListUrl, AppConst.DownFileUrl);

    public FullUpdateTests()
    {
        _key = Path.Combine(_game.Root, "key.pem");
        _signer = ListSigner.Generate(_key);
        _installed = Path.Combine(_game.Root, "installed");
        // A name that travels percent-encoded in the download URL.
        _game.Write("Bundles/图集 1/a.png", GameProjectFolder.Png);
        _game.Pack(o => o with { KeyFile = _key });
    }

    public void Dispose()
    {
        (AppConst.FileListUrl, AppConst.DownFileUrl) = _urls;
        _signer.Dispose();
        _game.Dispose();
    }

    public static TheoryData<string> Servers => new() { "update server", "nginx" };

    [Theory, MemberData(nameof(Servers))]
    public async Task AnInstallationFetchesEveryFileThenOnlyWhatChanged(string kind)
    {
        using var server = kind == "nginx"
            ? await ServerProcess.Nginx(_game.Static, Path.Combine(_game.Root, "nginx"))
            : await ServerProcess.UpdateServer(_game.ServerRoot);
        using var http = new HttpClient();

        var fetched = await Update(http, server.Url);
        Assert.Equal(["StreamingAssets", "common.unity3d", "textureimage.unity3d", "ui.unity3d", "图集 1.unity3d"], fetched);
        foreach (var file in fetched)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Packaged, file)), File.ReadAllBytes(Path.Combine(_installed, file)));
        Assert.Empty(await Update(http, server.Url));

        _game.Write("Zelvaroth2/Lua/Logic/Game.lua", "Game = { version = 2 }");
        _game.Pack(o => o with { KeyFile = _key });
        // The update server notices the new folder through its file watcher; nginx reads the files per request.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        List<string> changed;
        do changed = await Update(http, server.Url);
        while (changed.Count == 0 && DateTime.UtcNow < deadline);
        Assert.Equal(["textureimage.unity3d"], changed);
    }

    /// <summary>
    /// One update check by the host's own URL rules: the file-list URL of the startup file, its signature
    /// checked with the installation's public key, then every file whose length or digest text differs.
    /// </summary>
    private async Task<List<string>> Update(HttpClient http, string host)
    {
        StartupFile.SetUpdateUrls(host, "14", UpdateManager.GetTimeStamp());
        byte[] list = await http.GetByteArrayAsync(AppConst.FileListUrl);
        string signature = await http.GetStringAsync(FileListSignature.SignatureUrl(AppConst.FileListUrl));
        Assert.True(FileListSignature.Verify(list, signature, _signer.PublicKeyBase64));

        Directory.CreateDirectory(_installed);
        var local = UpdateList.Scan(_installed).ToDictionary(f => f.Path);
        var fetched = new List<string>();
        using var json = JsonDocument.Parse(list);
        foreach (var entry in json.RootElement.GetProperty("md5List").EnumerateArray())
        {
            string path = entry.GetProperty("filePath").GetString()!, md5 = entry.GetProperty("md5Value").GetString()!;
            string size = entry.GetProperty("fileSize").GetString()!;
            if (local.TryGetValue(path, out var have) && have.Md5 == md5 && have.Size.ToString() == size) continue;
            byte[] body = await http.GetByteArrayAsync(AppConst.DownFileUrl + path.Replace('\\', '/') + "-_-" + md5 + ".png");
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(body)));
            File.WriteAllBytes(Path.Combine(_installed, path), body);
            fetched.Add(path);
        }
        return fetched;
    }
}

/// <summary>Tests that set the host's process-wide configuration record run one at a time and put it back.</summary>
[CollectionDefinition(nameof(HostConfiguration), DisableParallelization = true)]
public sealed class HostConfiguration;
