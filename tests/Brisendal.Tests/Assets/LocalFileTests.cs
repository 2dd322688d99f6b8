/*
 * Checks the static file helpers of KorvaleBehaviour, and its MD5 helper, against a real data
 * folder. The constructor starts a host and then writes a small "saves" tree; a test calls a
 * helper with a path below the data folder and compares the answer with what System.IO finds on
 * disk. xUnit builds a new instance for each test case, so a deleted or replaced file does not
 * carry over.
 */
using System.Text;
using Engine;

namespace Brisendal.Tests.Assets;

public class LocalFileTests : IDisposable
{
    private readonly HostFixture _host = new();

    public LocalFileTests()
    {
        _host.WriteGame();
        _host.Start();
        // DataPath is joined to the rest without a separator, so it has to end in one.
        Directory.CreateDirectory(Util.DataPath + "saves/old");
        File.WriteAllText(Util.DataPath + "saves/old/slot.txt", "x");
        File.WriteAllText(Util.DataPath + "saves/a.txt", "héllo");
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, bool, string, byte[]?> Reads => new()
    {
        // path below the data folder, CheckFile, ReadFile, ReadAllByte
        { "saves/a.txt", true, "héllo", Encoding.UTF8.GetBytes("héllo") },
        { "saves/old", true, "", null }, // a folder exists, but is no file to read
        { "saves/none.txt", false, "", null },
    };

    [Theory, MemberData(nameof(Reads))]
    public void Reads_answer_for_files_folders_and_nothing(string path, bool exists, string text, byte[]? bytes)
    {
        Assert.Equal(exists, KorvaleBehaviour.CheckFile(path));
        Assert.Equal(text, KorvaleBehaviour.ReadFile(path));
        Assert.Equal(bytes, KorvaleBehaviour.ReadAllByte(path));
    }

    [Fact]
    public void Created_files_replace_what_was_there_as_text_or_bytes()
    {
        // The old text takes six bytes in UTF-8 and the new one two, so a write that left the old
        // tail in place would show.
        KorvaleBehaviour.CreateFile("saves/a.txt", "ü");
        Assert.Equal([0xC3, 0xBC], File.ReadAllBytes(Util.DataPath + "saves/a.txt")); // UTF-8, no byte-order mark
        KorvaleBehaviour.CreateFile("saves/a.txt", [1, 2, 3]);
        Assert.Equal([1, 2, 3], KorvaleBehaviour.ReadAllByte("saves/a.txt"));
    }

    [Fact]
    public void Creating_a_file_in_a_missing_folder_fails_the_call() =>
        Assert.Throws<DirectoryNotFoundException>(() => KorvaleBehaviour.CreateFile("nowhere/a.txt", "x"));

    [Fact]
    public void Deleting_a_folder_path_removes_the_folder_with_everything_in_it()
    {
        KorvaleBehaviour.DeleteFile("saves");
        Assert.False(Directory.Exists(Util.DataPath + "saves"));

        KorvaleBehaviour.DeleteFile("saves"); // gone already: nothing to do
        // DeleteFolder gets the full path here, while DeleteFile adds the data folder itself.
        KorvaleBehaviour.DeleteFolder(Util.DataPath + "none");
    }

    [Fact]
    public void A_file_read_through_a_web_request_arrives_in_a_later_frame()
    {
        Assert.Null(KorvaleBehaviour.ReadFileWWW("saves/none.txt"));
        var request = KorvaleBehaviour.ReadFileWWW("saves/a.txt")!;

        Assert.True(request.Wait(10_000));
        Assert.Null(request.error);
        Assert.Equal("héllo", request.downloadHandler.text);
    }

    /// <summary>
    /// An MD5 digest has 16 bytes and so 32 digits. The third one begins with four zero bytes,
    /// which must come out as eight zeros.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("http://img.example/a.png", "AB6F0F9319AEB784E505228F3B0818A2")]
    [InlineData("jk8ssl", "0000000018E6137AC2CAAB16074784A6")] // leading zero bytes keep their two digits
    public void Md5Sum_is_upper_case_hex_of_the_UTF8_text(string input, string digest) =>
        Assert.Equal(digest, KorvaleBehaviour.Md5Sum(input));
}
