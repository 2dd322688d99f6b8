/*
 * Runs the demo's joystick and page view in a complete host instead of a bare stage. The
 * constructor copies the templates and the script into the host's folders and puts a queued mouse
 * in place of its input. Start then writes a Game script that creates the sprite and opens the
 * demo, and must come before Drag, which plays a mouse gesture one frame at a time. The results
 * are read from the scene objects and the host's log lines.
 */
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Scene;

/// <summary>The demo's window widgets as shipped (script and templates), driven by the mouse in a started host.</summary>
public sealed class WindowDemoTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly InputEventQueue _input = new();
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Data");

    public WindowDemoTests()
    {
        // Templates cached by an earlier test belong to that test's engine.
        KorvaleUtils.gameItemsCache.Clear();
        _host.Runtime.InputBackend = _input;
        foreach (var template in new[] { "Joystick", "PageView" })
            _host.Folders.Write($"Data/Resources/demo/{template}.prefab", File.ReadAllText($"{Shipped}/Resources/demo/{template}.prefab"));
        _host.WriteScript("Logic/WindowDemo", File.ReadAllText($"{Shipped}/Zelvaroth2/Lua/Logic/WindowDemo.lua"));
        // Main does nothing and Logic/Network is empty, so the scene is built by the Game script
        // and the demo alone.
        _host.WriteScript("Main", "function Main() end");
        _host.WriteScript("Logic/Network", "");
    }

    /// <summary>Starts the game with a sprite "Hero", placed anew at (1, 1) every frame when animated.</summary>
    private void Start(bool animated = false)
    {
        // With two dollar signs, only double braces insert C# values, so the single braces of the
        // Lua table stay as they are.
        _host.WriteScript("Logic/Game", $$"""
            require "Logic/WindowDemo"
            Game = {}
            function Game.OnInitOK()
                local hero = GameObject.New("Hero")
                if {{(animated ? "true" : "false")}} then
                    UpdateBeat:Add(function() hero.transform.position = Vector3.New(1, 1, 0) end)
                end
                WindowDemo.Start(hero)
            end
            """);
        _host.Start();
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The cache is static, so it is emptied here too; otherwise later tests of other classes
        // could receive templates of the engine just disposed.
        KorvaleUtils.gameItemsCache.Clear();
    }

    private void Drag(Vector2 from, Vector2 to, int holdFrames)
    {
        _input.MouseMove(from);
        _input.MouseDown();
        _host.Step();
        // The way is split into four equal moves with a frame after each, so the widget sees a
        // drag and not one jump: 150 pixels pass through 37.5, 75 and 112.5.
        for (int i = 1; i <= 4; i++)
        {
            _input.MouseMove(from + (to - from) * (i / 4f));
            _host.Step();
        }
        _host.Step(holdFrames);
        _input.MouseUp();
        _host.Step();
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void The_joystick_moves_the_sprite_the_way_the_knob_is_pushed(bool animated, float start)
    {
        Start(animated);
        Assert.Null(GameManager.StartError);
        Vector2 knob = GameObject.Find("Joystick/Bg/Circle")!.transform.position;
        var hero = GameObject.Find("Hero")!;

        Drag(knob, knob + new Vector2(150, 0), holdFrames: 30);
        var moved = hero.transform.position;

        // In the animated case the script puts the sprite back at (1, 1) every frame, so the shift
        // has to be applied again after it. The last check shows that the shift stays after the
        // knob is released.
        Assert.True(moved.x > start + 1, $"the sprite went right, to {moved}");
        Assert.Equal(start, moved.y, 3);
        _host.Step(10);
        Assert.Equal(moved, hero.transform.position);
    }

    [Fact]
    public void The_page_view_snaps_to_the_page_it_is_swiped_to()
    {
        Start();
        var pages = GameObject.Find("Pages")!.GetComponent<PageView>()!;
        Assert.Equal(3, pages.content!.childCount);
        var centre = (Vector2)pages.transform.position;

        Drag(centre, centre - new Vector2(150, 0), holdFrames: 0);
        // Gives the content time to glide to its resting place before the position is compared.
        _host.Step(90);

        Assert.Equal(1, pages.index);
        Assert.Equal(-220, pages.content.anchoredPosition.x, 0.1f);
        // The log counts pages from 1, so index 1 appears as page 2.
        Assert.Contains("WindowDemo: page 2", _host.Lines);
    }
}
