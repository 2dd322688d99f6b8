/*
 * Checks the editor's runtime file check, the LuaHelper callbacks that hand JSON text and buffers
 * to a script function, and the range of whole random numbers.
 */
namespace Brisendal.Tests.Boot;

public class UtilTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, true, true, 0)]  // outside the editor nothing is checked
    [InlineData(true, false, true, -1)] // no development resource folder
    [InlineData(true, true, false, -2)] // no binding scripts
    [InlineData(true, true, true, 0)]
    public void CheckRuntimeFile_reports_what_the_editor_lacks(bool editor, bool resources, bool bindingScripts, int result)
    {
        _host.Folders.UsePlatform(editor ? "LinuxEditor" : "LinuxPlayer", editor);
        // Each file is written only when its flag is set, so a row controls exactly which part the
        // check finds missing.
        if (resources) _host.Folders.Write("Data/StreamingAssets/files.txt", "a.txt|x\n");
        if (bindingScripts) _host.Folders.Write("Data/Zelvaroth2/LuaBinding/Lua/Vector3.lua", "");

        Assert.Equal(result, Util.CheckRuntimeFile());
    }

    [Fact]
    public void Json_and_buffer_callbacks_log_their_lengths()
    {
        // Seen notes the type of each argument it receives, which lets the last check show both
        // how often it was called and with what.
        _host.WriteGame("seen = {} function Main() end function Seen(x) seen[#seen + 1] = type(x) end");
        _host.Start();
        using var func = _host.Lua.lua!.GetFunction("Seen")!;

        LuaHelper.OnJsonCallFunc("{\"a\":1}", func);
        LuaHelper.OnCallLuaFunc(new ByteBuffer([1, 2, 3]), func);
        // Without a function the call must pass quietly; the recorded list below still has just
        // two entries.
        LuaHelper.OnJsonCallFunc("x", null);

        // The 7 is the number of characters in {"a":1}.
        Assert.Contains("OnJsonCallback data:>>{\"a\":1} lenght:>>7", _host.Lines);
        Assert.Contains("OnCallLuaFunc length:>>3", _host.Lines);
        Assert.Equal("string,userdata", _host.Lua.lua!.DoString("return table.concat(seen, ',')")[0]);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 10)]
    public void Whole_random_numbers_stay_below_the_maximum(int min, int max)
    {
        // A generator that could also return 10 would get through 200 draws unnoticed with a
        // chance of about (10/11)^200, some five in a billion.
        for (int i = 0; i < 200; i++)
        {
            int n = Util.Random(min, max);
            Assert.True(n >= min && (n < max || min == max), $"{n} outside [{min}, {max})");
        }
    }
}
