/*
 * Checks, without starting a server, that a bad command line fails with a message naming the
 * trouble and that a download path splits into its three parts or is refused whole.
 */
namespace Brisendal.UpdateServer.Tests;

public sealed class ProgramTests
{
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "--root DIR is needed" },
        { ["--root", "x", "--port", "http"], "--port needs a number" },
        { ["--root", "x", "--bind", "localhost"], "--bind needs an IP address" },
        { ["--root"], "--root needs a value" },
        { ["--verbose"], "unknown option --verbose" },
    };

    [Theory, MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineSaysWhatIsWrong(string[] args, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The marker -_- stands before the game, before the path and before the digest. The three
    /// refused rows each lack one piece: the digest, the leading marker, or the .png ending.
    /// </summary>
    [Theory]
    [InlineData("-_-14-_-ui.unity3d-_-abc.png", "14", "ui.unity3d", "abc")]
    [InlineData("-_-14-_-lua/Logic/Game.lua-_-abc.png", "14", "lua/Logic/Game.lua", "abc")]
    [InlineData("-_-14-_-ui.unity3d.png", null, null, null)]
    [InlineData("14-_-ui.unity3d-_-abc.png", null, null, null)]
    [InlineData("-_-14-_-ui.unity3d-_-abc", null, null, null)]
    public void ADownloadPathSplitsIntoGamePathAndDigest(string rest, string? gameId, string? path, string? md5)
    {
        var parsed = UpdateEndpoints.ParseDownload(rest);
        // A null gameId in a row means the whole result must be null, not a tuple of nulls.
        Assert.Equal(gameId == null ? null : (gameId, path!, md5!), parsed);
    }
}
