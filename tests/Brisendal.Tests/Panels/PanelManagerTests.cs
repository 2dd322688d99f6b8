/*
 * Calls the panel manager from Lua as a game script would and checks what it makes from a bundled
 * template. The constructor prepares a started game, a bundle holding LoginPanel.prefab, and an
 * object with the tag that marks the parent of panels. The script Create asks for "Login" and
 * gathers the finished panels in the Lua table made. ResourceManager.loadedName is static, so it
 * is cleared before and after each test.
 */
using System.Text;
using Brisendal.Tests.Assets;
using Engine;
using LuaBinding;

namespace Brisendal.Tests.Panels;

public class PanelManagerTests : IDisposable
{
    /// <summary>
    /// Each run starts with an empty made, so its length tells only about the latest call.
    /// </summary>
    private const string Create = """
        made = {}
        Brisendal.LuaHelper.GetPanelManager():CreatePanel("Login", function(go) table.insert(made, go) print("made " .. go.name) end)
        """;

    private readonly HostFixture _host = new();
    private readonly GameObject _gui;

    public PanelManagerTests()
    {
        _host.WriteGame();
        _host.Start();
        ResourceManager.loadedName.Clear();
        // Position and scale differ from zero and one, so the test can see that the manager resets
        // them.
        var template = """{ "name": "LoginPanel", "transform": { "localPosition": [7, 8, 0], "localScale": [2, 2, 1] } }""";
        new AssetFiles(_host).Bundle("login", ("Login/LoginPanel.prefab", "GameObject", Encoding.UTF8.GetBytes(template)));
        _gui = new GameObject("GuiCamera") { tag = PanelManager.ParentTag };
        // Away from the world origin, so a local position of zero can't be mistaken for a world
        // position of zero.
        _gui.transform.position = new Vector3(100, 50, 0);
    }

    public void Dispose()
    {
        ResourceManager.loadedName.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    private Transform[] Panels => _gui.transform.Cast<Transform>().ToArray();

    [Fact]
    public void A_panel_goes_under_the_gui_object_at_its_origin_with_a_script_component_and_reaches_the_function()
    {
        _host.Lua.lua!.DoString(Create);

        var panel = Assert.Single(Panels);
        Assert.Equal("LoginPanel", panel.name);
        Assert.Equal((Vector3.zero, Vector3.one), (panel.localPosition, panel.localScale));
        Assert.Equal(0, panel.gameObject.layer);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Contains("made LoginPanel", _host.Lines);
        var warning = _host.Logs.Last(l => l.Type == LogType.Warning).Text;
        Assert.StartsWith("CreatePanel::>> Login LoginPanel", warning);
        Assert.EndsWith("(GameObject)", warning);
    }

    [Fact]
    public void A_child_named_like_the_panel_stops_it_but_its_own_name_does_not()
    {
        _host.Lua.lua!.DoString(Create);
        _host.Lua.lua!.DoString(Create); // the first is "LoginPanel", not "Login": a second one comes
        Assert.Equal(2, Panels.Length);

        // Child names are compared with the name asked for, "Login", so this object blocks the
        // third call. The count of 3 is two panels and this object.
        new GameObject("Login").transform.SetParent(_gui.transform, false);
        _host.Lua.lua!.DoString(Create);
        Assert.Equal(3, Panels.Length);
        Assert.Equal(0.0, _host.Lua.lua!.DoString("return #made")[0]);
    }

    [Fact]
    public void A_missing_template_creates_nothing_and_logs_nothing()
    {
        int logs = _host.Logs.Count;
        _host.Lua.lua!.DoString("""
            Brisendal.LuaHelper.GetPanelManager():CreatePanel("Shop", function(go) print("made") end)
            """);

        Assert.Empty(Panels);
        Assert.DoesNotContain("made", _host.Lines);
        Assert.DoesNotContain(_host.Logs.Skip(logs), l => l.Text.StartsWith("CreatePanel"));
    }

    [Fact]
    public void Without_a_gui_object_the_script_gets_an_error_naming_the_tag()
    {
        // Removed at once, because no frame runs before the script looks for the tag.
        EngineObject.DestroyImmediate(_gui);

        var e = Assert.Throws<LuaException>(() => _host.Lua.lua!.DoString(Create));
        Assert.Contains("tagged \"GuiCamera\"", e.Message);
        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("made"));
    }
}
