/*
 * Starts the host on a game with an empty Main, then runs short scripts in its live Lua state and
 * checks the names, settings and helpers they reach. Each check compares either a value the script
 * returns or host state the script has changed.
 */
using LuaBinding;

namespace Brisendal.Tests.Script;

/// <summary>What scripts see of the host, driven through scripts.</summary>
public class HostBindingsTests : IDisposable
{
    private readonly HostFixture _host = new();

    public HostBindingsTests()
    {
        _host.WriteGame("function Main() end");
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A chunk that returns nothing gives null, so the same helper serves for assignments and
    /// definitions.
    /// </summary>
    private object? Run(string script) => _host.Lua.lua!.DoString(script).FirstOrDefault();

    /// <summary>
    /// Attribute arguments must be constants, so {DATA} stands for the data folder, which is known
    /// only at run time and is filled in before comparing.
    /// </summary>
    [Theory]
    [InlineData("return Brisendal.Util.Uid('player_42')", "42")]
    [InlineData("return Brisendal.Util.Uid('plain')", "plain")]
    [InlineData("return Brisendal.Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("return Brisendal.AppConst.AppName", "Zelvaroth2")]
    [InlineData("return Brisendal.AppConst.ExtName", ".unity3d")]
    [InlineData("return tostring(Brisendal.AppConst.DebugMode)", "true")]
    [InlineData("return Brisendal.Util.DataPath", "{DATA}/StreamingAssets/")]
    [InlineData("return Brisendal.AppConst.FrameworkRoot", "{DATA}/Zelvaroth2")]
    [InlineData("return type(Brisendal.LuaBehaviour.LuaFucBack)", "function")]
    [InlineData("return type(Brisendal.KorvaleAndroidBackButton.BackEvent)", "function")]
    [InlineData("return type(Brisendal.LuaHelper.GetLuaManager())", "userdata")]
    public void Scripts_reach_the_host_by_its_names(string script, string expected) =>
        Assert.Equal(expected.Replace("{DATA}", _host.Folders.Data), Run(script));

    [Fact]
    public void A_port_written_by_a_script_is_what_the_host_reads()
    {
        Run("Brisendal.AppConst.SocketPort = 4567; Brisendal.AppConst.SocketAddress = 'game.example'");
        Assert.Equal((4567, "game.example"), (AppConst.SocketPort, AppConst.SocketAddress));
        // AppConst is static and outlives this host, so the values are put back for the tests that
        // follow.
        AppConst.SocketPort = 0;
        AppConst.SocketAddress = "";
    }

    [Fact]
    public void Read_only_variables_refuse_writes()
    {
        var e = Assert.Throws<LuaException>(() => Run("Brisendal.Util.DataPath = '/elsewhere'"));
        Assert.Contains("read-only", e.Message);
    }

    [Fact]
    public void CallMethod_from_a_script_reaches_a_module_function()
    {
        Run("Echo = {} function Echo.Back(a, b) return a + b end");
        // The host hands back an array of results, which scripts index from 1. The sum 2 + 3
        // reaches C# as the double 5.0.
        Assert.Equal(5.0, Run("return Brisendal.Util.CallMethod('Echo', 'Back', 2, 3)[1]"));
    }

    [Fact]
    public void The_log_helpers_reach_the_screen_lines()
    {
        Run("Brisendal.LogFileManager.Log('a', 2)");
        // Arguments are joined with a comma and a space, and the newest line is the last in
        // mLines.
        Assert.Equal("a, 2", LogFileManager.mLines[^1]);
    }
}
