/*
 * Packs a small game project and reads the written files back to check lists, bundles,
 * dependencies, signatures, the startup line and refusals. A test first changes the project
 * through _game.Write, then calls _game.Pack, and only then looks into the packaged, static or
 * output folder. Bundles are opened as plain zip archives: EntryBytes reads one entry, and Entry,
 * Index and AssetPaths build on it to give text, the parsed bundle.json and the asset paths.
 * Several tests pack twice, to compare an earlier result with a later one.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brisendal.Pack;
using Engine;
using Fixtures;

namespace Brisendal.Pack.Tests;

public sealed class PackerTests : IDisposable
{
    private readonly GameProjectFolder _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void FilesTxtListsEveryPackagedFileWithItsDigestAndLength()
    {
        _game.Pack();
        var lines = File.ReadAllLines(Path.Combine(_game.Packaged, "files.txt"));
        // files.txt cannot hold its own digest, and the startup file "ini" is not listed either.
        // The order is ordinal, so the upper-case "StreamingAssets" comes before the lower-case
        // names.
        var onDisk = Directory.EnumerateFiles(_game.Packaged).Select(Path.GetFileName).Where(n => n is not ("files.txt" or "ini")).Order(StringComparer.Ordinal);
        // Comparing whole sequences catches a missing file, a surplus line, a duplicate and a
        // wrong order at once.
        Assert.Equal(onDisk, lines.Select(l => l.Split('|')[0]));
        Assert.Equal(["StreamingAssets", "common.unity3d", "textureimage.unity3d", "ui.unity3d"], lines.Select(l => l.Split('|')[0]));
        foreach (var fields in lines.Select(l => l.Split('|')))
        {
            // A line reads name|digest|length, with the MD5 digest in lower-case hex and the
            // length in bytes as decimal text.
            byte[] bytes = File.ReadAllBytes(Path.Combine(_game.Packaged, fields[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), fields[1]);
            Assert.Equal(bytes.Length.ToString(), fields[2]);
        }
    }

    [Fact]
    public void BundlesHoldTheirAssetsUnderTheLoaderPaths()
    {
        _game.Write("Bundles/ui_res/big.png", GameProjectFolder.Png);
        _game.Pack();
        Assert.Equal(["Assets/Resources/ui/panel.prefab"], AssetPaths("ui.unity3d"));
        // The folder ui_res keeps its name for the bundle file, but its assets appear under
        // Resources1/ui, without the suffix. The same asset name can thus exist in ui and ui_res
        // without a clash of paths.
        Assert.Equal(["Assets/Resources1/ui/big.png"], AssetPaths("ui_res.unity3d"));
        Assert.Equal("ui", Index("ui.unity3d").GetProperty("name").GetString());
    }

    /// <summary>
    /// The rows cover a sprite in a nested child, a material texture, a skeleton beside an atlas
    /// named relative to its own folder, a sprite of the same bundle in different letter case, and
    /// a built-in resource. The last two expect no dependency at all.
    /// </summary>
    public static TheoryData<string, string, string[]> References => new()
    {
        { "Bundles/ui/panel.prefab", """{ "name": "P", "children": [ { "name": "C", "components": [ { "type": "Image", "sprite": { "asset": "Assets/Resources/common/tex.png" } } ] } ] }""", ["common.unity3d"] },
        { "Bundles/ui/line.mat", """{ "shader": "Sprites/Default", "textures": { "_MainTex": "Assets/Resources/common/tex.png" } }""", ["common.unity3d"] },
        { "Bundles/ui/hero.asset", """{ "skeleton": "Assets/Resources/common/hero.json", "atlas": "hero.atlas.txt" }""", ["common.unity3d"] },
        { "Bundles/ui/panel.prefab", """{ "name": "P", "components": [ { "type": "SpriteRenderer", "sprite": { "asset": "assets/resources/UI/own.png" } } ] }""", [] },
        { "Bundles/ui/panel.prefab", """{ "name": "P", "components": [ { "type": "SpriteRenderer", "sprite": { "asset": "Assets/Resources/update/readme.txt" } } ] }""", [] },
    };

    /// <summary>A bundle depends on the other bundles its assets refer to; its own assets and built-in resources add none.</summary>
    [Theory, MemberData(nameof(References))]
    public void ManifestNamesTheBundlesThatAssetsReferTo(string file, string content, string[] dependencies)
    {
        // Every row gets the same supporting files, so that each reference in the table has a
        // target and a row only needs to bring the file that refers to it.
        _game.Write("Bundles/common/hero.json", "{}");
        _game.Write("Bundles/ui/own.png", GameProjectFolder.Png);
        _game.Write("Bundles/ui/hero.atlas.txt", "");
        // Written after the supporting files, so a row for panel.prefab takes the place of the
        // prefab the project starts with.
        _game.Write(file, content);
        var result = _game.Pack();
        var manifest = AssetBundleManifest.Parse(Entry(BundleSet.ManifestBundle, AssetBundleManifest.AssetName));
        Assert.Equal(dependencies, manifest.GetDirectDependencies("ui.unity3d"));
        // Only the asset bundles are in the manifest; the script bundle textureimage.unity3d is
        // packaged but not named here.
        Assert.Equal(["common.unity3d", "ui.unity3d"], manifest.GetAllAssetBundles());
        // The manifest's hash is the MD5 of the whole bundle file, the same value that files.txt
        // gives for it.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(_game.Packaged, "ui.unity3d")))), manifest.GetAssetBundleHash("ui.unity3d"));
        // Without this check, an unresolved reference could pass for one to an own or built-in
        // asset, as neither adds a dependency. An unresolved one would leave a warning.
        Assert.Empty(result.Warnings);
    }

    [Fact]
    public void WhatWouldGoMissingAtRunTimeIsReported()
    {
        _game.Write("Bundles/ui/panel.prefab", """{ "name": "P", "components": [ { "type": "Image", "sprite": { "asset": "Assets/Resources/gone/x.png" } } ] }""");
        _game.Write("StreamingAssets/old.unity3d", "left from a hand-made package");
        var warnings = _game.Pack().Warnings;
        // Neither problem stops the pack. The exact count also shows that the rest of the project
        // raises no warning, and the indexes below fix the order: the left-out file first, the
        // broken reference second.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Assets/Resources/ui/panel.prefab\" refers to \"Assets/Resources/gone/x.png\"", warnings[1]);
        Assert.Contains("StreamingAssets\" is left out", warnings[0]);
        // The ready-made bundle must not slip into the package, where it would sit beside the
        // bundles built from the project.
        Assert.False(File.Exists(Path.Combine(_game.Packaged, "old.unity3d")));
    }

    [Fact]
    public void PackingAgainGivesTheSameBytesAndAChangedScriptChangesOnlyTheScriptBundle()
    {
        _game.Pack();
        // The bytes are read now because the next pack writes to the same folder.
        byte[] first = _game.PackedList();
        var before = Digests();
        _game.Pack();
        // The list is compared byte for byte, so a value taken from the clock or an unstable file
        // order could make the two packs differ.
        Assert.Equal(first, _game.PackedList());
        _game.Write("Zelvaroth2/Lua/Logic/Game.lua", "Game = { changed = true }");
        _game.Pack();
        var after = Digests();
        // The lookup in the second result throws if a file has vanished, so the test also fails
        // then. The manifest keeps its digest too, which means a change to a script touches one
        // download.
        Assert.Equal(["textureimage.unity3d"], before.Keys.Where(k => before[k] != after[k]));
    }

    /// <summary>
    /// The fields are address, game id and four flags, joined with "-". The second row shows that a
    /// slash at the end of the address is dropped while the scheme stays. The third turns every
    /// flag away from its default, giving true-true-true-false.
    /// </summary>
    public static TheoryData<Func<PackOptions, PackOptions>, string> StartupFiles => new()
    {
        { o => o, "127.0.0.1:8080-14-false-false-false-true" },
        { o => o with { Host = "http://10.0.0.2:9000/", GameId = "7" }, "http://10.0.0.2:9000-7-false-false-false-true" },
        { o => o with { MustBundle = true, ShowFps = true, ByteMode = true, BundleMode = false }, "127.0.0.1:8080-14-true-true-true-false" },
    };

    [Theory, MemberData(nameof(StartupFiles))]
    public void TheStartupFileIsOneLineOfSixFields(Func<PackOptions, PackOptions> change, string expected)
    {
        // Pack hands its options to the row's function and uses what comes back, so a row states
        // only what differs from the defaults.
        _game.Pack(change);
        // The whole text is compared, so even a line break at the end would fail.
        Assert.Equal(expected, File.ReadAllText(Path.Combine(_game.Packaged, "ini")));
    }

    [Fact]
    public void TheStaticLayoutHoldsTheListAndEveryDownloadUnderItsUrlPath()
    {
        var result = _game.Pack();
        // The static copy of the list must equal the packaged one byte for byte, or a signature
        // made over one would not fit the other.
        Assert.Equal(_game.PackedList(), File.ReadAllBytes(Path.Combine(_game.Static, "update", "getMd5List")));
        // The count guards the loop below, which would pass without checking anything if the
        // result were empty.
        Assert.Equal(4, result.Files.Count);
        foreach (var file in result.Files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Packaged, file.Path)), File.ReadAllBytes(Path.Combine(_game.Static, file.DownloadPath("14"))));
        // The loop proves that every listed file is there; this line proves that nothing else is,
        // such as files.txt or the startup file.
        Assert.Equal(result.Files.Select(f => f.Path), Directory.EnumerateFiles(Path.Combine(_game.GameFolder(), "files")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void InstallFilesAreCopiedAndTheSignedListVerifiesWithThePublicKeyOfHostJson()
    {
        // The file has no updatePublicKey. The packer has to add it from the key file and keep the
        // project's own fields.
        _game.Write("host.json", """{ "serverAddress": "10.1.1.1:7000", "scriptSalt": "abcdefg" }""");
        _game.Write("WebImages/a.png", GameProjectFolder.Png);
        _game.Write("Resources/gameui/line.mat", "mine");
        string key = Path.Combine(_game.Root, "keys", "game.pem");
        // Generate leaves the key in the file and also returns a signer, which is disposed at once
        // because Pack takes the path.
        ListSigner.Generate(key).Dispose();
        _game.Pack(o => o with { KeyFile = key });

        string data = Path.Combine(_game.Output, "Data");
        Assert.True(File.Exists(Path.Combine(data, "WebImages", "a.png")));
        Assert.True(File.Exists(Path.Combine(data, "Resources", "update", "readme.txt")));
        // The host's own update screen comes along, unless the game brings its own.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packer.HostResources, "update", "update.prefab")), File.ReadAllBytes(Path.Combine(data, "Resources", "update", "update.prefab")));
        // The project's file must arrive unchanged and not be replaced by one of the host's
        // resources.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(data, "Resources", "gameui", "line.mat")));
        using var hostJson = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "host.json")));
        Assert.Equal("10.1.1.1:7000", hostJson.RootElement.GetProperty("serverAddress").GetString());
        string publicKey = hostJson.RootElement.GetProperty("updatePublicKey").GetString()!;
        // The list and its signature exist in two places, the packaged game folder and the static
        // update folder, and both pairs have to verify.
        foreach (var folder in new[] { _game.GameFolder(), Path.Combine(_game.Static, "update") })
        {
            byte[] list = File.ReadAllBytes(Path.Combine(folder, "getMd5List"));
            string signature = File.ReadAllText(Path.Combine(folder, "getMd5List.sig"));
            Assert.True(FileListSignature.Verify(list, signature, publicKey));
            // Flips one bit of the second-last byte. The signature must fail after the smallest
            // possible change, which shows that the check above does not simply accept everything.
            list[^2] ^= 1;
            Assert.False(FileListSignature.Verify(list, signature, publicKey));
        }
    }

    [Fact]
    public void ScriptsAreScrambledWithTheProjectSaltUnderBothPlatformNames()
    {
        // The salt in host.json must be the one the packer scrambles with, so the test decodes
        // with the same text.
        _game.Write("host.json", """{ "scriptSalt": "abcdefg" }""");
        _game.Pack();
        // Each script is stored twice, as .lua.bytes and as .lua.64.bytes. The entry name is an
        // argument of the scrambling, so each copy is decoded under its own name, and encodeLua
        // applied to the scrambled bytes gives back the source.
        foreach (var name in new[] { "Assets/Lua/Logic/Game.lua.bytes", "Assets/Lua/Logic/Game.lua.64.bytes" })
            Assert.Equal("Game = {}", Encoding.UTF8.GetString(LuaLoader.encodeLua(name, EntryBytes("textureimage.unity3d", name), "abcdefg")));
        // The binding layer's own scripts run through the same loader, so they travel in the bundle too.
        Assert.Contains("Assets/Lua/Vector3.lua.bytes", AssetPaths("textureimage.unity3d"));
    }

    /// <summary>
    /// A row holds a step that spoils the project, a change of the options and a part of the
    /// expected message; one of the first two does nothing. The address may not contain "-" because
    /// that character separates the fields of the startup line. A host.json that names a public key
    /// needs a signing key, since the packer could not sign the list otherwise.
    /// </summary>
    public static TheoryData<Action<GameProjectFolder>, Func<PackOptions, PackOptions>, string> Faults => new()
    {
        { g => File.Delete(Path.Combine(g.Project, "Zelvaroth2/Lua/Main.lua")), o => o, "has no Zelvaroth2/Lua/Main.lua" },
        { g => Directory.Delete(g.Project, true), o => o, "does not exist" },
        { g => g.Write("Bundles/UI/a.png", GameProjectFolder.Png), o => o, "rename the folder to \"ui\"" },
        { g => g.Write("Bundles/ui/data.xyz", "?"), o => o, "Rename it to .bytes" },
        { g => g.Write("Bundles/textureimage/a.png", GameProjectFolder.Png), o => o, "the script bundle has that name" },
        { g => g.Write("Bundles/ui/broken.prefab", "{ \"name\": "), o => o, "\"Assets/Resources/ui/broken.prefab\" is not valid JSON" },
        { g => g.Write("host.json", "{ \"updatePublicKey\": \"AAAA\" }"), o => o, "no signing key was given" },
        { g => { }, o => o with { GameId = "../x" }, "Use letters, digits and \"_\" only" },
        { g => { }, o => o with { Host = "my-server:8080" }, "without \"-\"" },
        { g => { }, o => o with { Output = Path.Combine(o.Project, "out") }, "overlap" },
        { g => { }, o => o with { KeyFile = "/nonexistent/key.pem" }, "cannot be read" },
        { g => g.Write("not-a-key.pem", "hello"), o => o with { KeyFile = Path.Combine(o.Project, "not-a-key.pem") }, "holds no private key" },
    };

    /// <summary>Every refusal names what is wrong; the output of the previous pack stays as it was.</summary>
    [Theory, MemberData(nameof(Faults))]
    public void AProjectOrOptionThatCannotBePackedIsRefusedWithWhatToDo(Action<GameProjectFolder> spoil, Func<PackOptions, PackOptions> change, string expected)
    {
        // A good pack comes first, so that there is an output which the refused one could damage.
        _game.Pack();
        byte[] list = _game.PackedList();
        spoil(_game);
        var e = Assert.Throws<PackException>(() => _game.Pack(change));
        Assert.Contains(expected, e.Message);
        // The refusal has to come before the existing list is replaced; a half-finished pack would
        // show here.
        Assert.Equal(list, _game.PackedList());
    }

    /// <summary>
    /// Maps each file name in files.txt to its digest. A name listed twice makes ToDictionary
    /// throw, which fails the test.
    /// </summary>
    private Dictionary<string, string> Digests() =>
        File.ReadAllLines(Path.Combine(_game.Packaged, "files.txt")).Select(l => l.Split('|')).ToDictionary(f => f[0], f => f[1]);

    private string[] AssetPaths(string bundle) =>
        Index(bundle).GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("path").GetString()!).ToArray();

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can use it without holding on
    /// to the document.
    /// </summary>
    private JsonElement Index(string bundle) => JsonDocument.Parse(Entry(bundle, "bundle.json")).RootElement.Clone();

    private string Entry(string bundle, string entry) => Encoding.UTF8.GetString(EntryBytes(bundle, entry));

    /// <summary>
    /// Gives one entry of a packaged bundle, decompressed. A name that is not in the archive makes
    /// GetEntry return null, and the test ends with an exception on the next call.
    /// </summary>
    private byte[] EntryBytes(string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(_game.Packaged, bundle));
        using var stream = zip.GetEntry(entry)!.Open();
        // The stream of a compressed entry cannot be relied on for its length, so it is copied to
        // its end first.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
