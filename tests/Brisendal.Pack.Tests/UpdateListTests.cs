/*
 * Checks which paths may enter the update list, what a folder scan yields and how the list looks
 * as JSON. The scan tests write files into a temporary folder made for each test, run
 * UpdateList.Scan with a DigestCache and examine the entries, which ToJson then turns into the
 * list the host reads.
 */
using System.Text.Json;
using Brisendal.Pack;

namespace Brisendal.Pack.Tests;

public sealed class UpdateListTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brisendal-list-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// A null problem marks an accepted path, including one with spaces and non-Latin letters;
    /// otherwise the text is a part of the refusal. "/etc/passwd" counts as empty because splitting
    /// at "/" leaves nothing before the first slash, just as "a//b" has nothing in the middle.
    /// </summary>
    [Theory]
    [InlineData("ui.unity3d", null)]
    [InlineData("lua/Logic/Game.lua", null)]
    [InlineData("图片/头像 1.png", null)]
    [InlineData("../outside", "\"..\" part")]
    [InlineData("/etc/passwd", "empty")]
    [InlineData("a//b", "empty")]
    [InlineData("a|b", "\"|\"")]
    [InlineData("a?b", "\"?\"")]
    [InlineData("a#b", "\"#\"")]
    [InlineData("100%.txt", "\"%\"")]
    [InlineData("a\\b", "\"\\\"")]
    [InlineData("x-_-y", "\"-_-\"")]
    [InlineData("line\nbreak", "control")]
    public void APathMustSurviveTheDownloadUrlAndFilesTxt(string path, string? problem)
    {
        if (problem == null) Assert.Null(UpdateList.ProblemWith(path));
        else Assert.Contains(problem, UpdateList.ProblemWith(path));
    }

    [Fact]
    public void TheListLeavesOutWhatTheHostNeverComparesAndWritesSizesAsText()
    {
        // The later path is written first, so the expected order below comes from the scan's
        // sorting.
        Write("b/x.bin", new byte[300]);
        Write("a.txt", "hello"u8.ToArray());
        Write("a.txt.meta", [1]);
        Write("files.txt", [2]);
        Write("ini", [3]);
        Write("bad|name", [4]);
        var skipped = new List<string>();
        var files = UpdateList.Scan(_folder, new DigestCache(), (p, _) => skipped.Add(p));

        Assert.Equal(["a.txt", "b/x.bin"], files.Select(f => f.Path));
        // Only the name with "|" reaches the callback; the .meta file, files.txt and ini are
        // dropped without a report.
        Assert.Equal(["bad|name"], skipped);
        using var json = JsonDocument.Parse(UpdateList.ToJson(files));
        Assert.True(json.RootElement.TryGetProperty("timeStr", out _));
        var first = json.RootElement.GetProperty("md5List")[0];
        Assert.Equal("a.txt", first.GetProperty("filePath").GetString());
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", first.GetProperty("md5Value").GetString());
        // The size must be a JSON string: "5" for the five bytes of "hello", not the number 5.
        Assert.Equal(JsonValueKind.String, first.GetProperty("fileSize").ValueKind);
        Assert.Equal("5", first.GetProperty("fileSize").GetString());
    }

    [Fact]
    public void ACachedDigestFollowsAChangedFile()
    {
        // Both scans share this cache, so a digest kept under the path alone would come back
        // stale. The new text is 12 bytes long instead of 5, so the change shows in the length
        // even if both writes get the same time stamp.
        var cache = new DigestCache();
        Write("a.txt", "hello"u8.ToArray());
        string before = UpdateList.Scan(_folder, cache)[0].Md5;
        Write("a.txt", "hello, world"u8.ToArray());
        Assert.NotEqual(before, UpdateList.Scan(_folder, cache)[0].Md5);
    }

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
