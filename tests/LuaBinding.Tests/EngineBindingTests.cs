/*
 * Scripts drive the engine through its bound classes, and the tests check what comes back to the
 * host, what is logged and which errors are raised. Component classes declared here are registered
 * with LuaBinder, Mover for all tests in the constructor and two more inside the test that needs
 * them late. Objects and tables kept in Lua globals carry state from one chunk to the next, and
 * Step runs frames between chunks where updates, UpdateBeat handlers or delayed destruction have
 * to take effect.
 */
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.Tests;

public sealed class Mover : Behaviour
{
    public float Speed = 1;

    /// <summary>
    /// Moves by Speed units per frame, not per second, so the distance depends only on the number
    /// of frames stepped.
    /// </summary>
    protected override void Update() => transform.Translate(new Vector3(Speed, 0, 0));
}

public sealed class EngineBindingTests : EngineFixture
{
    public EngineBindingTests()
    {
        // Base constructors run first in C#, so the fixture's part is finished before this one.
        // The name given here, not the C# class name, is what scripts pass to AddComponent.
        LuaBinder.Register(Lua, [new LuaClass<Mover>("Mover").Base<Behaviour>().Property("speed", (Mover m) => m.Speed, (m, v) => m.Speed = v)]);
    }

    [Fact]
    public void Scripts_build_objects_move_transforms_and_add_components()
    {
        Lua.DoString("""
            local parent = GameObject.New("Panel")
            local child = GameObject.New("Button")
            child.transform:SetParent(parent.transform)
            child.transform.localPosition = Vector3.New(1, 2, 0)
            parent.transform.position = parent.transform.position + Vector3.up * 10
            Mover = child:AddComponent("Mover")
            Mover.speed = 2
            """, "ui.lua");
        Step(2);

        // The child starts at local (1, 2, 0) and its parent is raised by 10, so y is 12; two
        // frames at speed 2 take x from 1 to 5. Lua numbers come back as doubles, hence 1.0 for
        // the child count. The closing "and" turns a found component into plain text that can be
        // compared here.
        Assert.Equal(new object?[] { "Button", 5.0, 12.0, 1.0, true, "Mover" }, Lua.DoString("""
            local found = GameObject.Find("Panel").transform:Find("Button")
            return found.gameObject.name, found.position.x, found.position.y, found.parent.childCount,
                   found.gameObject == Mover.gameObject, GameObject.Find("Button"):GetComponent("Mover") and "Mover"
            """));
    }

    public sealed class Wheel : Behaviour;

    /// <summary>
    /// The C# name differs from the Lua name "Mover" it is bound under, so the text form of a
    /// component tells which of the two classes was created.
    /// </summary>
    public sealed class ModuleMover : Behaviour;

    [Fact]
    public void Components_added_by_name_find_classes_bound_later_and_full_names_win_over_short_ones()
    {
        // This lookup has to come before the registration below: whatever it leaves behind must
        // not keep classes bound later from being found.
        Assert.Equal("a (Mover)", Eval("tostring(GameObject.New('a'):AddComponent('Mover'))"));
        // Bound after the lookup above; "Brisendal.Mover" shares the short name of the global Mover.
        LuaBinder.Register(Lua, [new LuaClass<Wheel>("Wheel").Base<Behaviour>(), new LuaClass<ModuleMover>("Mover", LuaModule.Brisendal).Base<Behaviour>()]);

        Assert.Equal(new object?[] { "b (Wheel)", "b (ModuleMover)", "b (Mover)" }, Lua.DoString("""
            local go = GameObject.New("b")
            return tostring(go:AddComponent("Wheel")), tostring(go:AddComponent("Brisendal.Mover")), tostring(go:AddComponent("Mover"))
            """));
        // A name that differs from a bound one by a single letter must raise an error, not pick
        // the nearest class or return nil.
        var error = Assert.Throws<LuaException>(() => Lua.DoString("GameObject.New('c'):AddComponent('Wheels')", "game.lua"));
        Assert.Contains("no bound class is named 'Wheels'", error.ScriptMessage);
    }

    /// <summary>
    /// Short names repeat: i = 2 and i = 302 both give "n2", while i = 11 gives "n11é" and i = 7 a
    /// name of over 50 characters. The comparison starts only after all 3000 objects exist, so a
    /// name spoiled by a later call or by one of the six collections is noticed too.
    /// </summary>
    [Fact]
    public void Names_passed_over_and_over_arrive_intact_whatever_else_was_passed_between()
    {
        // Short texts read again are taken from the strings seen lately; many names, some long, some not ASCII,
        // and strings collected in between must never hand one name to another object.
        Assert.Equal(true, Eval("""
            (function()
              local made = {}
              for i = 1, 3000 do
                local name = (i % 7 == 0) and string.rep("long name ", 5) .. i or ("n" .. (i % 300) .. (i % 11 == 0 and "é" or ""))
                made[i] = { GameObject.New(name), name }
                if i % 500 == 0 then collectgarbage() end
              end
              for i, pair in ipairs(made) do
                if pair[1].name ~= pair[2] then return false end
              end
              return true
            end)()
            """));
    }

    [Fact]
    public void A_destroyed_object_is_recognisable_and_using_it_is_a_script_error()
    {
        Lua.DoString("Doomed = GameObject.New('Doomed') Object.Destroy(Doomed)");

        Assert.Equal(false, Eval("IsNull(Doomed)")); // destruction waits for the end of the frame
        // Ending the frame carries out the destruction; the Lua global still holds its handle,
        // which IsNull must now report as null.
        Step();
        Assert.Equal(new object?[] { true, true, false }, Lua.DoString("return IsNull(Doomed), IsNull(nil), IsNull(GameManager or GameObject.Find('GameManager'))"));
        var error = Assert.Throws<LuaException>(() => Lua.DoString("Doomed:SetActive(false)", "game.lua"));
        Assert.StartsWith("game.lua:1: ", error.ScriptMessage);
        Assert.Contains("destroyed", error.ScriptMessage);
    }

    [Fact]
    public void A_frame_in_which_a_script_destroys_most_of_its_roots_leaves_the_rest_in_order()
    {
        // The host's own root comes first; then 200 tiles, of which the script destroys three in four in one frame
        // and moves the last survivor to the front.
        Lua.DoString("""
            Tiles = {}
            for i = 1, 200 do Tiles[i] = GameObject.New("tile" .. i) end
            UpdateBeat:Add(function()
              if Cleared then return end
              Cleared = true
              for i = 200, 1, -1 do if i % 4 ~= 0 then Object.Destroy(Tiles[i]) end end
              Tiles[200].transform:SetAsFirstSibling()
            end)
            """);
        // The Cleared flag lets the handler do its work once, however many frames are stepped.
        Step(2);

        // Tile 200 takes index 0 and pushes the host's root to 1, so the other survivors follow in
        // their old order from 2: tile 4 is at 4 / 4 + 1 = 2 and tile 196 at 50. A wrong place
        // returns a text instead of true, so the failed assert names the tile.
        Assert.Equal(true, Eval("""
            (function()
              if Tiles[200].transform:GetSiblingIndex() ~= 0 then return "tile200 is not first" end
              for i = 4, 196, 4 do
                local at = Tiles[i].transform:GetSiblingIndex()
                if at ~= i / 4 + 1 then return "tile" .. i .. " is at " .. at end
                if GameObject.Find("/tile" .. i) ~= Tiles[i] then return "tile" .. i .. " is not found" end
              end
              if not IsNull(Tiles[199]) or GameObject.Find("tile199") then return "tile199 is still there" end
              return true
            end)()
            """));
        // Fifty of the 200 tiles survive, and the host's own root makes 51.
        Assert.Equal(51, Runtime.Scene.rootCount);
    }

    [Fact]
    public void Time_screen_application_input_and_settings_are_readable()
    {
        Lua.DoString("Seen = {} UpdateBeat:Add(function() Seen.dt = Time.deltaTime Seen.frame = Time.frameCount end)");
        Step(3);

        // The long fraction is the float 0.02 widened to double, compared exactly. The platform is
        // cast from enum to double because scripts receive it as a number. Seen holds what the
        // handler stored last, so its frame is the third.
        Assert.Equal(new object?[] { 0.019999999552965164, 3.0, 1280.0, 720.0, false, (double)(int)Application.platform, false },
            Lua.DoString("return Seen.dt, Seen.frame, Screen.width, Screen.height, Application.isEditor, Application.platform, Input.GetKey(KeyCode.Space)"));

        Lua.DoString("PlayerPrefs.SetInt('level', 7) PlayerPrefs.SetString('name', 'Ayla') Time.timeScale = 0.5");
        Assert.Equal(new object?[] { 7.0, "Ayla", 3.0, 0.5 },
            Lua.DoString("return PlayerPrefs.GetInt('level'), PlayerPrefs.GetString('name'), PlayerPrefs.GetInt('missing', 3), Time.timeScale"));
        // Reading the value from the host shows that scripts and host share one store.
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void Print_and_debug_log_write_engine_log_lines()
    {
        Lua.DoString("print('hello', 1) Debug.Log({ }) Debug.LogWarning('careful') Debug.LogError(Vector3.one)");

        Assert.Equal("Log: hello\t1", Log[0]);
        // The rest of this line is the table's address, which differs between runs, so only the
        // start is compared.
        Assert.StartsWith("Log: table: ", Log[1]);
        Assert.Equal("Warning: careful", Log[2]);
        Assert.Equal("Error: (1.00, 1.00, 1.00)", Log[3]);
    }

    [Fact]
    public void Engine_objects_have_equality_and_a_text_form()
    {
        // The two variables come from separate lookups, so equality must depend on the engine
        // object and not on how the script obtained it.
        Assert.Equal(new object?[] { true, "GameManager (GameObject)" },
            Lua.DoString("local a, b = GameObject.Find('GameManager'), GameObject.Find('GameManager') return a == b, tostring(a)"));
    }
}
