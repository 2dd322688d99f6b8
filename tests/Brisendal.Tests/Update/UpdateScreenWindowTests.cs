using Engine;

namespace Brisendal.Tests.Update;

/// <summary>The update screen as the window draws it: the built-in template with its Chinese texts.</summary>
public class UpdateScreenWindowTests : IDisposable
{
    private readonly PlayerInstall _install = new();

    public void Dispose() => _install.Dispose();

    [Fact]
    public void The_debug_panel_is_drawn_over_the_update_screen()
    {
        Directory.CreateDirectory(_install.DataPath);
        File.WriteAllText(_install.DataPath + "files.txt", "");
        File.WriteAllText(_install.DataPath + "korvale", "");
        string shot = _install.Folders.Root + "/screen.png";

        DotnetTool.App.RunOk(_install.Folders.Root, "--data-path", _install.DataFolder,
            "--persistent-path", _install.Folders.Persistent, "--boot-frames", "20", "--window", "1280x720", "--screenshot", shot);

        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        var pixels = image.GetPixels();
        int Count(Func<int, Color, bool> test) =>
            Enumerable.Range(0, pixels.Length).Count(i => test(i / image.width, pixels[i]));
        static bool Near(Color c, float r, float g, float b) =>
            MathF.Abs(c.r - r) < 0.03f && MathF.Abs(c.g - g) < 0.03f && MathF.Abs(c.b - b) < 0.03f;
        // rows count from the bottom: the panel hangs from the top, the headline sits just below the middle
        Assert.True(Count((y, c) => y > 360 && Near(c, 0.14f, 0.17f, 0.25f)) > 100_000, "no debug panel");
        Assert.True(Count((y, c) => y > 360 && Near(c, 0.22f, 0.5f, 0.85f)) > 5_000, "no start button");
        Assert.True(Count((y, c) => y is > 300 and < 360 && c.r > 0.9f && c.g > 0.9f && c.b > 0.9f) > 200,
            "no headline text (等待输入热更新地址)");
    }
}
