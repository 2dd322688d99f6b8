/*
 * Tests the engine's Lua bindings end to end: a script builds or drives engine objects, the test
 * advances frames where needed, and the outcome is checked in the script, the recorded frame or
 * the host objects. The constructor plugs an input queue and a recording renderer into the
 * runtime, then runs a script that leaves a global Widget function for the tests' own chunks.
 * Click queues pointer events and steps the frames that process them. Objects needed by later
 * chunks are kept in Lua globals, since a chunk's locals are out of their reach.
 */
using Engine;
using Engine.Skeleton;
using Engine.UI;
using LuaBinding.Handles;

namespace LuaBinding.Tests.EngineApi;

/// <summary>
/// Game scripts driving the UI toolkit, renderers, audio, assets, skeletons and web requests through the engine
/// classes' binding table, with the pointer played through the event system and the frame drawn by the recorder.
/// </summary>
public sealed class EngineAreaBindingTests : EngineFixture
{
    /// <summary>
    /// Click fills this queue, and the engine reads it as its input backend.
    /// </summary>
    private readonly InputEventQueue input = new();
    /// <summary>
    /// Records what the engine draws; tests read LastFrame after a Step.
    /// </summary>
    private readonly RecordingRenderBackend drawn = new();

    // A screen-space canvas with a raycaster and the event system, made the way a game script makes them.
    private const string CanvasScript = """
        local canvas = GameObject.New("Canvas")
        canvas:AddComponent("RectTransform")
        canvas:AddComponent("Canvas")
        canvas:AddComponent("CanvasScaler").uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize
        canvas:AddComponent("GraphicRaycaster")
        GameObject.New("EventSystem"):AddComponent("EventSystem")
        function Widget(name, size, ...)
          local go = GameObject.New(name)
          local rect = go:AddComponent("RectTransform")
          rect:SetParent(canvas.transform, false)
          rect.sizeDelta = size
          local last
          for _, kind in ipairs({ ... }) do last = go:AddComponent(kind) end
          return last, go
        end
        """;

    public EngineAreaBindingTests()
    {
        Runtime.InputBackend = input;
        Runtime.RenderBackend = drawn;
        // Widget is global while canvas is a local it captures, so later chunks can add widgets
        // without naming the canvas. It returns the last component added, then the GameObject.
        Lua.DoString(CanvasScript, "canvas.lua");
    }

    [Fact]
    public void A_script_makes_a_label_and_sets_its_text_size_colour_and_alignment()
    {
        Lua.DoString("""
            Label = Widget("Title", Vector2.New(400, 80), "Text")
            Label.text = "Zelvaroth 世界"
            Label.fontSize = 32
            Label.color = Color.New(1, 0.5, 0, 1)
            Label.alignment = TextAnchor.MiddleCenter
            """, "title.lua");
        // Drawing happens in a frame, so the label has to be stepped once before the recorder can
        // show it.
        Step();

        var item = Assert.Single(drawn.LastFrame!.ItemsOf<UITextItem>());
        Assert.Equal(("Zelvaroth 世界", 32, TextAnchor.MiddleCenter, new Color(1, 0.5f, 0, 1)), (item.text, item.fontSize, item.alignment, item.color));
        Assert.Equal(new object?[] { "Zelvaroth 世界", 32.0, 0.5, "Title (Text)" },
            Lua.DoString("return Label.text, Label.fontSize, Label.color.g, tostring(Label)"));
        // The label is centred on (640, 360), so the point (650, 340) is (10, -20) from its pivot.
        // At 400 by 80 it covers x 440 to 840 and y 320 to 400: (800, 390) is inside, (640, 420)
        // is above. The last call leaves out the camera argument, which has to be accepted as
        // well.
        Assert.Equal(new object?[] { true, 10.0, -20.0, true, false }, Lua.DoString("""
            local rect = Label.rectTransform
            local ok, at = RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, Vector2.New(650, 340), nil)
            return ok, at.x, at.y, RectTransformUtility.RectangleContainsScreenPoint(rect, Vector2.New(800, 390), nil),
                   RectTransformUtility.RectangleContainsScreenPoint(rect, Vector2.New(640, 420))
            """));
    }

    [Fact]
    public void A_button_click_through_the_event_system_calls_the_script_listeners_until_they_are_removed()
    {
        // Once is global because a later chunk must pass the very same function to RemoveListener.
        // The second listener pairs its function with panel, which arrives as self, so its clicks
        // are counted under "panel".
        Lua.DoString("""
            Clicks = {}
            local button = Widget("Play", Vector2.New(200, 100), "Image", "Button")
            local function count(name) Clicks[name] = (Clicks[name] or 0) + 1 end
            Once = function() count("once") end
            local panel = { name = "panel" }
            button.onClick:AddListener(Once)
            button.onClick:AddListener(UIEvent.Listener(function(self) count(self.name) end, panel))
            Play = button
            """, "menu.lua");

        // The 200 by 100 button is centred here, so it covers x 540 to 740 and y 310 to 410.
        Click(new Vector2(640, 360));
        Assert.Equal(new object?[] { 1.0, 1.0 }, Lua.DoString("return Clicks.once, Clicks.panel"));

        Lua.DoString("Play.onClick:RemoveListener(Once)");
        Click(new Vector2(640, 360));
        Click(new Vector2(10, 10)); // outside the button
        // Just the panel listener was left for the second click, and the one at (10, 10) hit
        // nothing: once stays 1, panel becomes 2.
        Assert.Equal(new object?[] { 1.0, 2.0 }, Lua.DoString("return Clicks.once, Clicks.panel"));

        Lua.DoString("Play.onClick:RemoveAllListeners()");
        Click(new Vector2(640, 360));
        Assert.Equal(new object?[] { 1.0, 2.0, 0.0 }, Lua.DoString("return Clicks.once, Clicks.panel, Play.onClick.runtimeListenerCount"));
    }

    /// <summary>
    /// Seen keeps the value of the last event. Toggle is set to true and then false, so a change
    /// happens from either starting state. A Vector2 reaches the script as a table, whose y of 1 is
    /// recorded; other values are recorded as they are, and false survives the and/or expression
    /// because its last operand is returned.
    /// </summary>
    [Theory]
    [InlineData("Slider", "w.maxValue = 10 w.value = 4", 4.0)]
    [InlineData("Toggle", "w.isOn = true w.isOn = false", false)]
    [InlineData("InputField", "w.text = 'Ayla'", "Ayla")]
    [InlineData("ScrollRect", "w.onValueChanged:Invoke(Vector2.New(0, 1))", 1.0)]
    public void Widget_value_events_pass_the_new_value_to_the_script(string widget, string change, object expected)
    {
        Lua.DoString($"""
            w = Widget("{widget}", Vector2.New(200, 40), "{widget}")
            w.onValueChanged:AddListener(function(v) Seen = type(v) == "table" and v.y or v end)
            {change}
            """, "widget.lua");

        Assert.Equal(expected, Eval("Seen"));
    }

    [Fact]
    public void An_image_takes_a_sprite_from_the_resources_fills_and_sizes_itself_to_it()
    {
        var icons = Directory.CreateDirectory(Path.Combine(Application.dataPath, "Resources", "icons")).FullName;
        // The file must exist before the script loads it. Resources.Load takes the path below the
        // Resources folder, without the extension.
        File.WriteAllBytes(Path.Combine(icons, "coin.png"), new Texture2D(32, 16).EncodeToPNG());

        Lua.DoString("""
            Icon = Widget("Coin", Vector2.New(10, 10), "Image")
            Icon.sprite = Resources.Load("icons/coin", "Sprite")
            Icon.type = Image.Type.Filled
            Icon.fillMethod = Image.FillMethod.Horizontal
            Icon.fillAmount = 0.5
            Icon:SetNativeSize()
            """, "icon.lua");

        // SetNativeSize replaces the 10 by 10 size with the sprite's 32 by 16. The second argument
        // of Load names the bound class wanted, so the same path also gives a Texture2D. Enums
        // reach Lua as numbers, hence the cast through int to double.
        Assert.Equal(new object?[] { 32.0, 16.0, 32.0, (double)(int)Image.Type.Filled, 0.5 }, Lua.DoString(
            "local s = Icon.rectTransform.sizeDelta return s.x, s.y, Resources.Load('icons/coin', 'Texture2D').width, Icon.type, Icon.fillAmount"));
        var error = Assert.Throws<LuaException>(() => Lua.DoString("Resources.Load('icons/coin', 'Sprit')", "icon.lua"));
        Assert.Contains("icon.lua:1: Resources.Load: no bound class is named 'Sprit'", error.ScriptMessage);
    }

    [Fact]
    public void A_sprite_renderer_draws_the_sprite_in_the_colour_a_script_gives_it()
    {
        Lua.DoString("""
            GameObject.New("Camera"):AddComponent("Camera").orthographicSize = 5
            local texture = Texture2D.New(8, 8)
            texture:SetPixel(0, 0, Color.white)
            texture:Apply()
            Hero = GameObject.New("Hero"):AddComponent("SpriteRenderer")
            Hero.sprite = Sprite.Create(texture)
            Hero.color = Color.New(1, 0, 0, 1)
            Hero.sortingOrder = 3
            """, "hero.lua");
        Step();

        // Single shows that one mesh draws the sprite; its colour (1, 0, 0, 1) arrives in the
        // vertices as the bytes 255, 0, 0, 255.
        var mesh = Assert.Single(drawn.LastFrame!.ItemsOf<MeshDrawItem>());
        Assert.All(mesh.colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        Assert.Equal(new object?[] { 8.0, 3.0, 0.0 }, Lua.DoString("return Hero.sprite.texture.width, Hero.sortingOrder, Hero.color.g"));
    }

    [Fact]
    public void A_script_plays_a_clip_on_an_audio_source_and_stops_it()
    {
        Lua.DoString("""
            Source = GameObject.New("Music"):AddComponent("AudioSource")
            Source.clip = AudioClip.Create("beep", 44100, 1, 44100)
            Source.volume = 0.25
            Source.loop = true
            Source:Play()
            """, "sound.lua");
        Step();

        // 44100 samples at 44100 per second make a length of 1 second. A float holds 0.25 exactly,
        // so it compares equal as a double.
        Assert.Equal(new object?[] { true, 0.25, 1.0 }, Lua.DoString("return Source.isPlaying, Source.volume, Source.clip.length"));
        Lua.DoString("Source:Stop()");
        Assert.Equal(false, Eval("Source.isPlaying"));
    }

    [Fact]
    public void Track_events_are_multicast_fields_that_leave_the_hosts_own_handlers_alone()
    {
        var state = new AnimationState(new SkeletonJson(null).ReadSkeletonData(Wave, "wave"));
        var hostSaw = 0;
        // Added from C# before the script touches the event; the script's later assignments, even
        // nil, must leave it in place.
        state.Complete += _ => hostSaw++;
        ((LuaFunction)Lua.DoString("return function(s) State = s end")[0]!).Invoke(state);

        Lua.DoString("""
            Seen = {}
            local entry = State:SetAnimation(0, "wave", false)
            State.Complete = function(e) Seen[#Seen + 1] = "state " .. e.AnimationName end
            State.Complete = State.Complete + function(e) Seen[#Seen + 1] = "second" end
            entry.Complete = function(e) Seen[#Seen + 1] = "entry " .. e.TrackIndex end
            """, "hero.lua");
        // The animation is 0.5 s long, so 0.6 s completes it. The entry's own handler runs before
        // the two on the state.
        state.Update(0.6f);
        // Nil clears what the script attached, and the new entry has no handler of its own. The
        // second completion therefore reaches the host alone: hostSaw becomes 2 and Seen stays at
        // three lines.
        Lua.DoString("State.Complete = nil State:SetAnimation(0, 'wave', false)");
        state.Update(0.6f);

        Assert.Equal(new object?[] { "entry 0", "state wave", "second", null }, Lua.DoString("return Seen[1], Seen[2], Seen[3], Seen[4]"));
        Assert.Equal(2, hostSaw);
    }

    [Fact]
    public void A_skeleton_event_reaches_the_script_in_the_frame_that_passes_its_key()
    {
        // The key sets only the int, so the string and audio path must come from the event's
        // definition. Its time, 0.09 s, falls between two frames.
        const string json = """
            { "skeleton": { "spine": "4.2.0" }, "bones": [ { "name": "root" } ],
              "events": { "footstep": { "string": "grass", "audio": "step.ogg" } },
              "animations": { "walk": {
                "bones": { "root": { "translate": [ { "x": 0 }, { "time": 1, "x": 100 } ] } },
                "events": [ { "time": 0.09, "name": "footstep", "int": 3 } ] } } }
            """;
        var walker = new GameObject("walker").AddComponent<SkeletonAnimation>();
        walker.skeletonDataAsset = new SkeletonDataAsset { name = "walker", skeletonJSON = new TextAsset(json) };
        walker.loop = true;
        walker.AnimationName = "walk";
        // Asset, loop flag and animation name are in place before Initialize, and the script that
        // hooks Walker.state runs after it.
        walker.Initialize(true);
        ((LuaFunction)Lua.DoString("return function(a) Walker = a end")[0]!).Invoke(walker);
        Lua.DoString("""
            Fired = {}
            Walker.state.Event = function(entry, e)
              Fired[#Fired + 1] = string.format("%s %s %d %s %s %.2f", entry.AnimationName, e.Data.Name, e.Int, e.String, e.Data.AudioPath, entry.TrackTime)
            end
            """, "walker.lua");

        // A frame lasts 0.02 s, as the track time of 0.10 after five of them shows. Four frames
        // reach 0.08 s, short of the key at 0.09; the fifth passes it, and the event must fire in
        // that very frame.
        Step(4);
        Assert.Equal(0.0, Eval("#Fired"));
        Step();
        Assert.Equal("walk footstep 3 grass step.ogg 0.10", Eval("Fired[1]"));
        // Fifteen frames make 0.3 s. The walk is 1 s long, so its loop has not come round to the
        // key again and the count stays 1.
        Step(10);
        Assert.Equal(1.0, Eval("#Fired"));
        // 0.3 s into a 100-unit walk, at the asset's scale of 0.01.
        Assert.Equal(new object?[] { 30.0, 30.0 }, Lua.DoString("""
            local root = Walker.skeleton:FindBone("root")
            return math.floor(root.X * 100 + 0.5), math.floor(root.WorldX * 100 + 0.5)
            """));
    }

    // A settings panel as a template holds it: a quality dropdown 100 above the centre, and a list 80 below it
    // whose eight 50-high rows are stacked by a layout group and fitted, with a scrollbar beside it.
    private const string SettingsPanel = """
        {
          "name": "Settings", "transform": { "type": "RectTransform", "sizeDelta": [400, 300] },
          "children": [
            { "name": "Quality", "transform": { "type": "RectTransform", "sizeDelta": [200, 40], "anchoredPosition": [0, 100] },
              "components": [
                { "type": "Image" },
                { "type": "Dropdown",
                  "template": { "ref": "Quality/Template", "component": "RectTransform" },
                  "captionText": { "ref": "Quality/Label", "component": "Text" },
                  "itemText": { "ref": "Quality/Template/Item/Item Label", "component": "Text" },
                  "options": [ { "text": "Low" }, { "text": "Medium" }, { "text": "High" } ],
                  "value": 1 } ],
              "children": [
                { "name": "Label", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Text", "fontSize": 20 } ] },
                { "name": "Template", "active": false, "transform": { "type": "RectTransform", "sizeDelta": [200, 90], "anchoredPosition": [0, -65] },
                  "components": [ { "type": "Image" } ],
                  "children": [
                    { "name": "Item", "transform": { "type": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "sizeDelta": [200, 30], "anchoredPosition": [0, -15] },
                      "components": [ { "type": "Image" }, { "type": "Toggle" } ],
                      "children": [ { "name": "Item Label", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        "components": [ { "type": "Text" } ] } ] } ] } ] },
            { "name": "List", "transform": { "type": "RectTransform", "sizeDelta": [200, 100], "anchoredPosition": [0, -80] },
              "components": [
                { "type": "Image" }, { "type": "RectMask2D" },
                { "type": "ScrollRect", "horizontal": false, "movementType": "Clamped",
                  "content": { "ref": "List/Content", "component": "RectTransform" },
                  "verticalScrollbar": { "ref": "List/Bar", "component": "Scrollbar" } } ],
              "children": [
                { "name": "Content", "transform": { "type": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [200, 10] },
                  "components": [
                    { "type": "VerticalLayoutGroup", "childForceExpandHeight": false },
                    { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ],
                  "children": [
                    __ROWS__
                  ] },
                { "name": "Bar", "transform": { "type": "RectTransform", "sizeDelta": [20, 100], "anchoredPosition": [110, 0] },
                  "components": [
                    { "type": "Image" },
                    { "type": "Scrollbar", "direction": "BottomToTop", "handleRect": { "ref": "List/Bar/Handle", "component": "RectTransform" } } ],
                  "children": [ { "name": "Handle", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    "components": [ { "type": "Image" } ] } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The two dollar signs make the double braces around i the interpolation and leave the single
    /// braces of the JSON alone. The rows are joined by commas to fit into the content's children
    /// array.
    /// </summary>
    private static readonly string Rows = string.Join(", ", Enumerable.Range(0, 8).Select(i =>
        $$"""{ "name": "Row{{i}}", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" }, { "type": "LayoutElement", "preferredHeight": 50 } ] }"""));

    [Fact]
    public void A_template_with_a_dropdown_and_a_scrollbar_is_instantiated_and_driven_from_a_script()
    {
        var ui = Directory.CreateDirectory(Path.Combine(Application.dataPath, "Resources", "ui")).FullName;
        File.WriteAllText(Path.Combine(ui, "settings.prefab"), SettingsPanel.Replace("__ROWS__", Rows));
        Lua.DoString("""
            local panel = GameObject.Instantiate(Resources.Load("ui/settings", "GameObject"), GameObject.Find("Canvas").transform)
            Drop = panel.transform:Find("Quality"):GetComponent("Dropdown")
            Scroll = panel.transform:Find("List"):GetComponent("ScrollRect")
            Bar = Scroll.verticalScrollbar
            Chosen = {}
            Drop.onValueChanged:AddListener(function(v) Chosen[#Chosen + 1] = Drop:GetOptionText(v) end)
            """, "settings.lua");
        Step();

        // The template's value 1 picks "Medium". The fitter has grown the content from 10 to 8 *
        // 50 = 400, and the 100-high view shows a quarter of it, hence the bar size 0.25. Bar
        // value 1 is the top of the list.
        Assert.Equal(new object?[] { "Medium", 3.0, 400.0, 0.25, 1.0 }, Lua.DoString("""
            return Drop.captionText.text, Drop.optionCount, Scroll.content.sizeDelta.y, Bar.size, Bar.value
            """));
        // Moving the bar to 0 scrolls to the end: the content shifts up by 400 - 100 = 300. The
        // script rounds both results, so small float errors do not matter.
        Lua.DoString("Bar.value = 0", "settings.lua");
        Step();
        Assert.Equal(new object?[] { 0.0, 300.0 }, Lua.DoString(
            "return math.floor(Scroll.verticalNormalizedPosition * 100 + 0.5) / 100, math.floor(Scroll.content.anchoredPosition.y + 0.5)"));

        // The panel sits at the screen centre, so template offsets can be added to it as pixels.
        // The dropdown's box is centred 100 above and is 40 high, which puts its bottom edge at
        // 80; the item centres lie 15, 45 and 75 below that.
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Click(centre + new Vector2(0, 100));
        Assert.Equal(true, Eval("Drop.IsExpanded"));
        // Items hang from the box's bottom edge, 30 high: "High" is the third, 75 below that edge.
        Click(centre + new Vector2(0, 80 - 75));
        // A value set by script raises the event too, so "Low" follows the "High" chosen by the
        // click. That choice has also closed the list.
        Lua.DoString("Drop.value = 0", "settings.lua");
        Assert.Equal(new object?[] { "High", "Low", false }, Lua.DoString("return Chosen[1], Chosen[2], Drop.IsExpanded"));
    }

    [Fact]
    public void A_web_request_reads_a_file_and_its_completion_reaches_the_script()
    {
        var file = Path.Combine(Application.dataPath, "hello.txt");
        File.WriteAllText(file, "hello from disk");

        // The handler is attached after the request was sent, so it must still be called for one
        // already under way.
        Lua.DoString($$"""
            Request = WebRequest.Get("{{new Uri(file).AbsoluteUri}}")
            Request:SendWebRequest().completed = function(op) Got = op.webRequest.downloadHandler.text end
            """, "web.lua");
        // No frame is stepped here: the script's handler has to have run by the time Wait returns,
        // or Got would be nil. The assertion fails if the request is not done within the limit.
        Assert.True(Assert.IsType<WebRequest>(Eval("Request")).Wait(10_000), "the file was not read within 10 s");

        Assert.Equal(new object?[] { "hello from disk", 200.0, null }, Lua.DoString("return Got, Request.responseCode, Request.error"));
    }

    /// <summary>
    /// One bone turns by 30 degrees; the last key, at 0.5 s, sets the animation's length.
    /// </summary>
    private const string Wave = """
        { "skeleton": { "spine": "3.8.99" }, "bones": [ { "name": "root" } ],
          "animations": { "wave": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 30 } ] } } } } }
        """;

    /// <summary>
    /// Press and release fall into separate frames, so the event system sees the button held for
    /// one frame and then let go. The move is queued first, so the press lands at the new position.
    /// </summary>
    private void Click(Vector2 position)
    {
        input.MouseMove(position);
        input.MouseDown(0);
        Step();
        input.MouseUp(0);
        Step();
    }
}
