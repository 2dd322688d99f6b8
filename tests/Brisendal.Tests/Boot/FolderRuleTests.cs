/*
 * Checks the rules that turn a platform description into the writable folder, the packaged content
 * folder and the file URL, along with the framework root and some small Util conversions. The
 * folder rules take the platform as an argument, so one machine can check the layouts of all the
 * platforms listed.
 */
namespace Brisendal.Tests.Boot;

public class FolderRuleTests
{
    /// <summary>
    /// The backslash in the last path is deliberate: the editor's expected URL contains /work/dir,
    /// so separators must be turned into forward slashes.
    /// </summary>
    private static PlatformInfo On(string platform, bool editor = false) =>
        new(platform, editor, "/app/Data", "/home/u/.local/share", "/work\\dir");

    public static TheoryData<string, bool, string, string, string> Platforms => new()
    {
        // platform, editor, data path, packaged content path, relative "file:" URL
        { "Android", false, "/home/u/.local/share/zelvaroth2/", "jar:file:///app/Data!/assets/",
          "file:////home/u/.local/share/zelvaroth2/" },
        { "IPhonePlayer", false, "/home/u/.local/share/zelvaroth2/", "/app/Data/Raw/",
          "file:////home/u/.local/share/zelvaroth2/" },
        // the desktop player keeps its writable resources in the user's data folder, as on a phone
        { "LinuxPlayer", false, "/home/u/.local/share/zelvaroth2/", "/app/Data/StreamingAssets/",
          "file:////home/u/.local/share/zelvaroth2/" },
        { "LinuxEditor", true, "/app/Data/StreamingAssets/", "/app/Data/StreamingAssets/",
          "file:///work/dir/Assets/StreamingAssets/" },
        { "WindowsEditor", true, "/app/Data/StreamingAssets/", "/app/Data/StreamingAssets/",
          "file:///work/dir/Assets/StreamingAssets/" },
        { "PS4", false, "/app/Data/StreamingAssets/", "/app/Data/StreamingAssets/",
          "file:////app/Data/StreamingAssets/" },
    };

    [Theory, MemberData(nameof(Platforms))]
    public void Folders_follow_the_platform(string platform, bool editor, string dataPath, string contentPath,
        string relativePath)
    {
        var p = On(platform, editor);
        Assert.Equal(dataPath, Util.DataPathOf(p));
        Assert.Equal(contentPath, Util.AppContentPathOf(p));
        Assert.Equal(relativePath, Util.RelativePathOf(p));
    }

    [Fact]
    public void Framework_root_is_below_the_application_data_path()
    {
        using var folders = new TempFolders();
        folders.UsePlatform("LinuxPlayer");
        Assert.Equal(folders.Data + "/Zelvaroth2", AppConst.FrameworkRoot);
    }

    /// <summary>
    /// Text without an underscore comes back whole, and a trailing underscore leaves an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("player_1234", "1234")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid_is_the_part_after_the_last_underscore(string text, string uid) => Assert.Equal(uid, Util.Uid(text));

    /// <summary>
    /// 1.125 and 1.375 are exact in binary and therefore true ties: 112.5 goes down to the even 112
    /// and 137.5 up to the even 138. Text is parsed first.
    /// </summary>
    [Theory]
    [InlineData(1.125, 1.12f)]
    [InlineData(1.375, 1.38f)]
    [InlineData("2.5", 2.5f)]
    public void Float_rounds_to_two_decimals_half_to_even(object value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Md5_is_lower_case_hex_with_leading_zeros() =>
        // MD5("jk8ssl") starts with a zero byte, which must stay two digits
        Assert.Equal("0000000018e6137ac2caab16074784a6", Util.md5("jk8ssl"));
}
