using Engine;

namespace Brisendal.Tests.Script;

public class LuaBehaviourTests : IDisposable
{
    private readonly HostFixture _host = new();

    public LuaBehaviourTests()
    {
        _host.WriteScript("Main", """
            Panel = {}
            function Panel.Awake(go) print("Panel.Awake " .. tostring(go ~= nil)) end
            function Panel.Start(...) print("Panel.Start " .. select("#", ...)) end
            function Panel.OnClick(go) print("Panel.OnClick " .. tostring(go ~= nil)) end
            function Main() end
            """);
        _host.WriteScript("Logic/Game", "");
        _host.WriteScript("Logic/Network", "");
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    private string[] PanelLines => _host.Lines.Where(l => l.StartsWith("Panel.") || l.StartsWith("~")).ToArray();

    [Fact]
    public void Events_go_to_the_table_named_like_the_object()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        _host.Step();
        panel.OnClick();
        panel.OnClickEvent(panel.gameObject);

        Assert.Equal(["Panel.Awake true", "Panel.Start 0", "Panel.OnClick false", "Panel.OnClick true"], PanelLines);
    }

    [Fact]
    public void An_object_without_a_script_table_is_left_alone()
    {
        new GameObject("Nobody").AddComponent<LuaBehaviour>();
        _host.Step();
        Assert.Null(GameManager.StartError);
    }

    [Fact]
    public void Destruction_is_logged_with_the_object_name()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        _host.Step();
        EngineObject.Destroy(panel.gameObject);
        _host.Step();

        Assert.Equal("~Panel was destroy!", PanelLines[^1]);
    }

    [Fact]
    public void Update_calls_the_frame_callback()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        int calls = 0;
        panel.updateFuc = () => calls++;
        _host.Step(3);
        Assert.Equal(3, calls);
    }
}
