/*
 * Checks how LuaLoader turns a script name into a file path and what it reports when the search
 * fails. The constructor registers folder A before B below a temporary root, and that order
 * decides which file is found. A is given without a trailing slash and B with one, and the
 * expected paths show that both forms join correctly.
 */
namespace Brisendal.Tests.Script;

public class ScriptSearchTests : IDisposable
{
    private readonly TempFolders _folders = new();
    private readonly LuaLoader _loader = new();

    public ScriptSearchTests()
    {
        _loader.AddSearchPath(_folders.Root + "/A");
        _loader.AddSearchPath(_folders.Root + "/B/");
    }

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void First_pattern_with_the_file_wins()
    {
        _folders.Write("A/Logic/Game.lua", "");
        _folders.Write("B/Logic/Game.lua", "");
        _folders.Write("B/Main.lua", "");

        Assert.Equal(_folders.Root + "/A/Logic/Game.lua", _loader.FindFile("Logic/Game"));
        Assert.Equal(_folders.Root + "/B/Main.lua", _loader.FindFile("Main.lua"));
        Assert.Null(_loader.FindFile("Nowhere"));
        Assert.Equal("", _loader.FindFile(""));
        // A path from the root skips the search folders and comes back although no such file was
        // written; .lua is added just when it is absent.
        Assert.Equal("/abs/x.lua", _loader.FindFile("/abs/x"));
        Assert.Equal("/abs/x.lua", _loader.FindFile("/abs/x.lua"));
    }

    [Fact]
    public void A_relative_folder_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => _loader.AddSearchPath("Lua/scripts"));
        Assert.Equal("Lua/scripts is not a full path: give the script folder from the root, for example "
            + Path.GetFullPath("Lua/scripts"), e.Message);
    }

    /// <summary>
    /// {R} stands for the temporary root, known only at run time. Bundle mode adds a last line
    /// whose bundle name comes from the folder part: Logic/ui/Panel gives lua_Logic_ui, and Main,
    /// with no folder, gives lua.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", false, "cannot open Main.lua: No such file or directory\n\tno file '{R}/A/Main.lua'\n\tno file '{R}/B/Main.lua'")]
    [InlineData("Main", true, "cannot open Main: No such file or directory\n\tno file '{R}/A/Main.lua'\n\tno file '{R}/B/Main.lua'\n\tno file 'Main' in lua.unity3d")]
    [InlineData("Logic/ui/Panel", true, "cannot open Logic/ui/Panel: No such file or directory\n\tno file '{R}/A/Logic/ui/Panel.lua'\n\tno file '{R}/B/Logic/ui/Panel.lua'\n\tno file 'Logic/ui/Panel' in lua_Logic_ui.unity3d")]
    public void Missing_file_message_reports_the_search(string name, bool bundleMode, string message)
    {
        _loader.beZip = bundleMode;
        Assert.Equal(message.Replace("{R}", _folders.Root), _loader.CannotOpen(name));
    }
}
