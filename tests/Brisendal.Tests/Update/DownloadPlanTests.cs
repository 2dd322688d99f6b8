/*
 * Checks DownloadPlan.Parse, which compares a server's JSON list with a table of local files and
 * sorts out what to download and what to refuse. Most tests wrap one entry with Reply, while those
 * on malformed replies pass raw JSON. The outcome has three forms: a plan, null when the reply has
 * no usable list, and an exception when the reply itself is wrong. The last test covers the
 * progress text of UpdateManager.
 */
namespace Brisendal.Tests.Update;

/// <summary>Which listed files an update attempt downloads, and the replies it refuses.</summary>
public class DownloadPlanTests
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";
    private const string DataPath = "/data/zelvaroth2/";
    private const string DownUrl = "http://h/update/downFile/-_-14-_-";

    /// <summary>
    /// The arrays hold the size first and the digest second, both as text.
    /// </summary>
    private static readonly Dictionary<string, string[]> Local = new()
    {
        ["lua/Main.lua"] = ["120", Md5],
        ["ui.unity3d"] = ["7", Md5],
    };

    /// <summary>
    /// Values go into the JSON unescaped, so a path must bring its own escapes: four backslashes in
    /// a verbatim string reach Parse as two after JSON decoding.
    /// </summary>
    private static string Reply(string filePath, string size, string md5) =>
        $$"""{"timeStr":"1","md5List":[{"filePath":"{{filePath}}","md5Value":"{{md5}}","fileSize":"{{size}}"}]}""";

    public static TheoryData<string, string, string, string?> Entries => new()
    {
        // JSON path text, size, digest, expected target (null: nothing to fetch)
        { "lua/Main.lua", "120", Md5, null },
        { "lua/Main.lua", "0120", Md5, DataPath + "lua/Main.lua" },                  // sizes compare as text
        { "lua/Main.lua", "120", Md5.ToUpperInvariant(), DataPath + "lua/Main.lua" }, // so do digests
        { @"lua\\\\Main.lua", "120", Md5, null },                                    // a doubled backslash is one
        { "lua/new.lua", "5", Md5, DataPath + "lua/new.lua" },
    };

    [Theory, MemberData(nameof(Entries))]
    public void A_file_is_fetched_unless_its_size_and_digest_text_match(string path, string size, string md5, string? target)
    {
        var list = DownloadPlan.Parse(Reply(path, size, md5), Local, DataPath, DownUrl)!;

        // No download gives null, which matches the null target of an unchanged file; more than
        // one would throw.
        Assert.Equal(target, list.Downloads.SingleOrDefault()?.Target);
    }

    [Fact]
    public void A_backslash_path_downloads_from_a_slash_url_into_its_own_target()
    {
        var list = DownloadPlan.Parse(Reply(@"ui\\\\new.unity3d", "3", Md5), Local, DataPath, DownUrl)!;

        var download = Assert.Single(list.Downloads);
        // The digest is part of the address, so changed content is fetched from a different
        // address.
        Assert.Equal(DownUrl + "ui/new.unity3d-_-" + Md5 + ".png", download.Url);
        Assert.Equal(DataPath + @"ui\new.unity3d", download.Target); // the batch turns it into "/" before writing
        Assert.Equal(("3", Md5), (download.Size, download.Md5));
    }

    /// <summary>
    /// The second path starts inside the folder but climbs two levels from one deep, so testing the
    /// beginning alone would let it pass. A refused entry does not fail the reply: the list still
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("lua/../../outside.lua")]
    [InlineData(@"lua\\\\..\\\\..\\\\outside.lua")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x.lua")]
    public void A_path_leading_outside_the_resource_folder_is_refused(string path)
    {
        var list = DownloadPlan.Parse(Reply(path, "1", Md5), Local, DataPath, DownUrl)!;

        Assert.Empty(list.Downloads);
        Assert.Single(list.Refused);
    }

    [Fact]
    public void A_name_with_two_dots_inside_is_no_parent_folder()
    {
        // Two dots mean the parent only as a whole path segment, so a plain search for ".." would
        // refuse this valid name.
        var list = DownloadPlan.Parse(Reply("lua/a..b.lua", "1", Md5), Local, DataPath, DownUrl)!;
        Assert.Single(list.Downloads);
    }

    [Theory]
    [InlineData("""{"timeStr":1,"md5List":[]}""", true)]
    [InlineData("""{"timeStr":null,"md5List":[]}""", true)]
    [InlineData("""{"timeStr":"x"}""", false)]            // no list: the caller retries
    [InlineData("""{"timeStr":"x","md5List":{}}""", false)] // a list that is no array counts as none
    public void A_reply_needs_timeStr_and_an_md5List_array(string reply, bool hasList)
    {
        var list = DownloadPlan.Parse(reply, Local, DataPath, DownUrl);
        Assert.Equal(hasList, list != null);
        if (list != null) Assert.Empty(list.Downloads);
    }

    /// <summary>
    /// An entry's fileSize must be a JSON string, so the number 5 is an error, although timeStr may
    /// be a number or null.
    /// </summary>
    [Theory]
    [InlineData("""{"md5List":[]}""", "timeStr")]
    [InlineData("not json", "")]
    [InlineData("""[1]""", "not a JSON object")]
    [InlineData("""{"timeStr":"1","md5List":[{"filePath":"a","md5Value":"b","fileSize":5}]}""", "\"fileSize\"")]
    [InlineData("""{"timeStr":"1","md5List":[{"filePath":"a","fileSize":"5"}]}""", "\"md5Value\"")]
    public void A_bad_reply_is_an_error_naming_what_is_wrong(string reply, string named)
    {
        var error = Record.Exception(() => DownloadPlan.Parse(reply, Local, DataPath, DownUrl));
        Assert.NotNull(error);
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// The total comes before the finished count in the arguments, and the text turns them round. A
    /// megabyte is 1048576 bytes, so 1572864 gives 1.50. In the last row the extra 5243 bytes are
    /// just over 0.005 and round up to 10.01.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1572864, 262144, "共 1.50M，已下载 0.25M 文件：1/3")]
    [InlineData(1, 0, 0, 0, "共 0.00M，已下载 0.00M 文件：0/1")]
    [InlineData(2, 2, 10 * 1048576L + 5243, 10 * 1048576L + 5243, "共 10.01M，已下载 10.01M 文件：2/2")]
    public void Progress_text_shows_megabytes_with_two_decimals(int max, int process, long most, long current, string text)
    {
        Assert.Equal(text, UpdateManager.ProgressText(max, process, most, current));
    }
}
