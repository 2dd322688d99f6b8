/*
 * Runs the update server over a freshly packed fixture game and checks over HTTP what a client
 * receives: the file list, its signature, the files themselves and the text of a refusal. Each
 * test starts its own ServedGame, so a change one test makes to the folder is not seen by another.
 * Tests that change files of the running server first poll with ListWhen until the list shows the
 * change, and only then ask for the signature, which has to match the bytes of that list.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Brisendal.Pack;

namespace Brisendal.UpdateServer.Tests;

public sealed class UpdateServerTests
{
    [Fact]
    public async Task EachGameGetsExactlyTheListItsPackWrote()
    {
        await using var served = await ServedGame.StartAsync();
        // The script is changed between the two packs so that the lists of games 14 and 15 differ;
        // with equal lists, a server that mixed up the games would still pass.
        served.Game.Write("Zelvaroth2/Lua/Logic/Game.lua", "Game = { other = true }");
        // Game 15 is packed into the server folder while the server is already running, so it has
        // to be served without a restart. The suffix on the output folder keeps this pack from
        // writing over the output of game 14.
        Packer.Run(served.Game.Options("15") with { Output = served.Game.Output + "15", ServerFolder = served.Game.ServerRoot }, ProgressBar.Silent());

        var reply = await served.Get("/update/getMd5List?gameId=14&time=1766657000");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.True(reply.Headers.CacheControl?.NoCache, "a cache between server and player must not keep an old list");
        Assert.Equal(served.Game.PackedList("14"), await reply.Content.ReadAsByteArrayAsync());
        Assert.Equal(served.Game.PackedList("15"), await served.List("15"));
        Assert.NotEqual(served.Game.PackedList("14"), served.Game.PackedList("15"));
    }

    /// <summary>
    /// Each row holds a request, the status and a piece of the answer's text. A request that is
    /// incomplete or has a malformed path gets 400, and a well-formed one for something that is not
    /// there gets 404. The encoded %2F puts a slash inside a value, so "..%2F14" has to be answered
    /// as an unknown game and not as a way to folder 14.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { "/update/getMd5List", HttpStatusCode.BadRequest, "?gameId=ID" },
        { "/update/getMd5List?gameId=99", HttpStatusCode.NotFound, "no game \"99\"" },
        { "/update/getMd5List?gameId=..%2F14", HttpStatusCode.NotFound, "no game" },
        { "/update/getMd5List.sig?gameId=14", HttpStatusCode.NotFound, "not signed" },
        { "/update/downFile/-_-14-_-ui.unity3d-_-00000000000000000000000000000000.png", HttpStatusCode.NotFound, "fetch the file list again" },
        { "/update/downFile/-_-14-_-nothing.unity3d-_-00000000000000000000000000000000.png", HttpStatusCode.NotFound, "lists no file" },
        { "/update/downFile/-_-14-_-..%2F..%2Fgame.pem-_-0.png", HttpStatusCode.BadRequest, "is not a path of the resource folder" },
        { "/update/downFile/-_-99-_-ui.unity3d-_-0.png", HttpStatusCode.NotFound, "lists no file" },
        { "/update/downFile/ui.unity3d", HttpStatusCode.BadRequest, "no download path" },
        { "/favicon.ico", HttpStatusCode.NotFound, "Nothing is served at /favicon.ico" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task ARequestTheServerCannotAnswerSaysWhy(string pathAndQuery, HttpStatusCode status, string expected)
    {
        await using var served = await ServedGame.StartAsync();
        var reply = await served.Get(pathAndQuery);
        Assert.Equal(status, reply.StatusCode);
        Assert.Contains(expected, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task EveryListedFileDownloadsWholeOrByRange()
    {
        await using var served = await ServedGame.StartAsync();
        // StartAsync drops the result of its own pack, so the unchanged game is packed again to
        // learn the files and their download paths.
        var result = served.Game.Pack();
        foreach (var file in result.Files)
        {
            byte[] expected = File.ReadAllBytes(Path.Combine(served.Game.Packaged, file.Path));
            Assert.Equal(expected, await served.Http.GetByteArrayAsync(served.Server.Url + "/" + file.DownloadPath("14")));

            // A range header counts both ends, so 10 to 19 is ten bytes, the same as the slice
            // 10..20 below. Each packed file must therefore have at least 20 bytes, or the slice
            // throws.
            var ranged = new HttpRequestMessage(HttpMethod.Get, served.Server.Url + "/" + file.DownloadPath("14")) { Headers = { Range = new RangeHeaderValue(10, 19) } };
            var reply = await served.Http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
            Assert.Equal(expected[10..20], await reply.Content.ReadAsByteArrayAsync());
            // A download may be cached for a year because its path carries the digest: changed
            // content gets another path. The list keeps its address and so is sent with no-cache.
            Assert.Equal(TimeSpan.FromDays(365), reply.Headers.CacheControl?.MaxAge);
        }
    }

    [Fact]
    public async Task TheListFollowsTheFolderAndThePackedSignatureOnlyItsOwnBytes()
    {
        string key = Path.Combine(Path.GetTempPath(), "brisendal-key-" + Guid.NewGuid() + ".pem");
        using var signer = ListSigner.Generate(key);
        try
        {
            await using var served = await ServedGame.StartAsync(o => o with { KeyFile = key });
            byte[] packed = await served.List();
            Assert.True(FileListSignature.Verify(packed, await served.Http.GetStringAsync(served.Server.Url + "/update/getMd5List.sig?gameId=14&time=1"), signer.PublicKeyBase64));

            // The file is added behind the packer's back, so the list changes while the packed
            // signature still belongs to the old bytes. This server has no key to sign with, so it
            // has to answer 404 instead of sending a signature that no longer fits.
            File.WriteAllText(Path.Combine(served.Game.GameFolder(), "files", "Extra.lua"), "return 1");
            // ListWhen also returns its last list when its ten seconds run out, so the assertion
            // after it is what fails if the change never arrives.
            byte[] changed = await served.ListWhen(l => Encoding.UTF8.GetString(l).Contains("Extra.lua"));
            Assert.Contains("\"filePath\":\"Extra.lua\"", Encoding.UTF8.GetString(changed));
            Assert.Equal(HttpStatusCode.NotFound, (await served.Get("/update/getMd5List.sig?gameId=14")).StatusCode);
            Assert.Contains("changed since they were packed", served.Log.ToString());

            // Packing again replaces the folder as a whole; the server follows and serves the new signature.
            served.Game.Pack(o => o with { KeyFile = key });
            byte[] repacked = await served.ListWhen(l => !Encoding.UTF8.GetString(l).Contains("Extra.lua"));
            Assert.Equal(served.Game.PackedList(), repacked);
            Assert.True(FileListSignature.Verify(repacked, await served.Http.GetStringAsync(served.Server.Url + "/update/getMd5List.sig?gameId=14"), signer.PublicKeyBase64));
        }
        finally
        {
            // The server is disposed at the end of the try block, before this runs, so the key
            // file outlives its use.
            File.Delete(key);
        }
    }

    [Fact]
    public async Task AServerGivenTheKeySignsAListThatChangedAfterPacking()
    {
        string key = Path.Combine(Path.GetTempPath(), "brisendal-key-" + Guid.NewGuid() + ".pem");
        using var signer = ListSigner.Generate(key);
        try
        {
            // Only the server gets the key and the pack is left unsigned, so a valid signature can
            // come only from the server signing the list itself.
            await using var served = await ServedGame.StartAsync(serverKey: key);
            File.WriteAllText(Path.Combine(served.Game.GameFolder(), "files", "extra.txt"), "new");
            byte[] changed = await served.ListWhen(l => Encoding.UTF8.GetString(l).Contains("extra.txt"));
            Assert.True(FileListSignature.Verify(changed, await served.Http.GetStringAsync(served.Server.Url + "/update/getMd5List.sig?gameId=14"), signer.PublicKeyBase64));
        }
        finally
        {
            File.Delete(key);
        }
    }
}
