/*
 * Checks that require, dofile, loadfile and the host's DoFile all read scripts through the state's
 * FileLoader, and what each reports when a file is missing or bad. Most tests use an in-memory
 * loader that the constructor installs before any script runs. The last test replaces it with
 * LuaFileUtils over a temporary folder.
 */
namespace LuaBinding.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly MemoryLoader loader = new MemoryLoader()
        .With("Logic/Game", "Game = { loaded = (Game and Game.loaded or 0) + 1 } return Game")
        .With("Main", "function Main() return 'started' end")
        .With("Broken", "local = 1")
        .With("Fails", "\nerror('at load')");

    public LoaderTests() => lua.FileLoader = loader;

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Require_reads_through_the_loader_once_per_module()
    {
        // The second require is answered from Lua's table of loaded modules, so the count stays at
        // 1. The dot in the module name becomes a slash for the loader.
        lua.DoString("require 'Logic.Game' require 'Logic.Game'");

        Assert.Equal(1.0, lua.DoString("return Game.loaded")[0]);
        Assert.Contains("Logic/Game", loader.Reads);
    }

    [Fact]
    public void Dofile_and_loadfile_read_through_the_loader()
    {
        lua.DoFile("Main.lua");
        Assert.Equal("started", lua.Call("Main")[0]);

        var results = lua.DoString("local f = loadfile('Logic/Game') f() f() return Game.loaded, dofile('Logic/Game').loaded");
        // Unlike require, these keep no cache: f() twice gives 2. The return list is evaluated
        // from left to right, so that 2 is read before dofile runs the chunk again and gives 3.
        Assert.Equal(new object?[] { 2.0, 3.0 }, results);
    }

    /// <summary>
    /// Each text contains the empty string, so for Fails only the message is really checked.
    /// </summary>
    [Theory]
    [InlineData("require 'Nowhere'", "module 'Nowhere' not found:", "no file 'Nowhere' in memory")]
    [InlineData("dofile 'Nowhere'", "cannot open Nowhere: No such file or directory", "no file 'Nowhere' in memory")]
    [InlineData("require 'Broken'", "error loading module 'Broken' from file 'Broken.lua'", "Broken.lua:1:")]
    [InlineData("require 'Fails'", "Fails.lua:2: at load", "")]
    public void Load_failures_say_what_and_where(string code, string message, string detail)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(code));

        Assert.Contains(message, error.ScriptMessage);
        Assert.Contains(detail, error.ScriptMessage);
    }

    [Fact]
    public void The_host_gets_the_same_missing_file_message()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoFile("Nowhere.lua"));

        Assert.Equal("cannot open Nowhere.lua: No such file or directory\n\tno file 'Nowhere.lua' in memory", error.ScriptMessage);
    }

    [Fact]
    public void Loadfile_reports_a_missing_file_as_nil_and_a_message()
    {
        var results = lua.DoString("return loadfile('Nowhere')");

        // Loadfile returns nil and the message where dofile and require raise an error, so the
        // script can go on.
        Assert.Null(results[0]);
        Assert.StartsWith("cannot open Nowhere", (string)results[1]!);
    }

    [Fact]
    public void The_default_loader_finds_files_along_its_search_paths()
    {
        var folder = Directory.CreateTempSubdirectory("lua-loader-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Logic"));
            File.WriteAllText(Path.Combine(folder.FullName, "Logic", "Net.lua"), "return 'net'");
            var files = new Loading.LuaFileUtils(includeBindingScripts: false);
            files.AddSearchPath(folder.FullName);
            lua.FileLoader = files;

            Assert.Equal("net", lua.DoString("return require 'Logic.Net'")[0]);
            // The search joins the folder and the relative name. An empty name finds nothing and
            // gives null, while a relative search path is refused with an exception.
            Assert.Equal(Path.Combine(folder.FullName, "Logic", "Net.lua"), files.FindFile("Logic/Net.lua"));
            Assert.Null(files.FindFile(""));
            Assert.Throws<ArgumentException>(() => files.AddSearchPath("relative/folder"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
