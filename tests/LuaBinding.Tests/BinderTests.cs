/*
 * Exercises the Lua binder from both sides: scripts use bound host classes, and host code pushes
 * values and calls script functions. xUnit makes a new instance for each test, so each gets a
 * fresh state in which the constructor registers the fixture's table and the Echo class. One-line
 * cases go through Eval; longer ones run a chunk and compare the values it returns. Script numbers
 * come back as double, which is why expected values are written 4.0 and not 4.
 */
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace LuaBinding.Tests;

public sealed class BinderTests : IDisposable
{
    private readonly LuaState lua = new();

    public BinderTests()
    {
        LuaBinder.Register(lua, TestBindings.Table);
        LuaBinder.Register(lua, [Echo.Binding]);
    }

    public void Dispose() => lua.Dispose();

    // Not "return expression": a tail call leaves no caller frame for an error position.
    private object? Eval(string expression) => lua.DoString($"local result = {expression} return result", "test.lua")[0];

    /// <summary>
    /// The parameter type of the Echo function picks the conversion, and the value then makes the
    /// trip back. A double holds the integers used here exactly, even 2^60, so equality is exact.
    /// Byte strings and arrays are compared or joined inside the script, which leaves a plain
    /// boolean or string to check.
    /// </summary>
    [Theory]
    [InlineData("Echo.SByte(-5)", -5.0)]
    [InlineData("Echo.Byte(200)", 200.0)]
    [InlineData("Echo.Short(-30000)", -30000.0)]
    [InlineData("Echo.UShort(60000)", 60000.0)]
    [InlineData("Echo.Int(-7)", -7.0)]
    [InlineData("Echo.UInt(4000000000)", 4000000000.0)]
    [InlineData("Echo.Long(2^52)", 4503599627370496.0)]
    [InlineData("Echo.ULong(2^60)", 1152921504606846976.0)]
    [InlineData("Echo.Float(0.5)", 0.5)]
    [InlineData("Echo.Double(1e300)", 1e300)]
    [InlineData("Echo.Decimal(2.25)", 2.25)]
    [InlineData("Echo.Char(65)", 65.0)]
    [InlineData("Echo.Int('12')", 12.0)] // numeric text converts, as Lua's own arithmetic does
    [InlineData("Echo.Bool(true)", true)]
    [InlineData("Echo.Bool(nil)", false)]
    [InlineData("Echo.String('héllo 世界')", "héllo 世界")]
    [InlineData("Echo.String(42)", "42")]
    [InlineData("Echo.String(nil)", null)]
    [InlineData("Echo.Bytes('\\0\\1\\2') == '\\0\\1\\2'", true)]
    [InlineData("table.concat(Echo.Ints({ 3, 1, 2 }), ',')", "3,1,2")]
    [InlineData("table.concat(Echo.Strings({ 'a', 'b' }), ',')", "a,b")]
    [InlineData("Echo.Object(3)", 3.0)]
    [InlineData("Echo.Object('x')", "x")]
    [InlineData("Echo.TypeOf(3)", "Double")]
    [InlineData("Echo.TypeOf(true)", "Boolean")]
    [InlineData("Echo.TypeOf({})", "LuaTable")]
    [InlineData("Echo.TypeOf(print)", "LuaFunction")]
    [InlineData("Echo.TypeOf(Brisendal.Hero.New('a'))", "Hero")]
    [InlineData("Echo.Element(Element.Fire)", 2.0)]
    [InlineData("Echo.Table({ n = 5 }).n", 5.0)]
    [InlineData("Echo.Function(function() return 9 end)()", 9.0)]
    [InlineData("Echo.Hero(nil)", null)]
    [InlineData("Echo.Heroes({ Brisendal.Hero.New('a'), Brisendal.Hero.New('b') })[2].name", "b")]
    public void Script_values_convert_to_host_types_and_back(string expression, object? expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Host_values_convert_to_script_values_with_typed_calls()
    {
        // Reports the Lua type and text of what arrived, so one string shows how a host value was
        // pushed.
        lua.DoString("function Kind(v) return type(v) .. ':' .. tostring(v) end");
        using var kind = lua.GetFunction("Kind")!;

        Assert.Equal("number:7", kind.Invoke<int, string>(7));
        Assert.Equal("number:2.5", kind.Invoke<float, string>(2.5f));
        Assert.Equal("boolean:true", kind.Invoke<bool, string>(true));
        Assert.Equal("string:Ayla", kind.Invoke<string, string>("Ayla"));
        Assert.Equal("string:\u0001\u0002", kind.Invoke<byte[], string>([1, 2]));
        Assert.Equal("number:2", kind.Invoke<Element, string>(Element.Fire));
        // The type word is rewritten so that it reads "table" for a userdata too; the text after
        // it comes from Hero.ToString.
        Assert.Equal("table:Hero Ayla", kind.Invoke<Hero, string>(new Hero("Ayla")).Replace("userdata", "table"));
        Assert.Equal("nil:nil", kind.Invoke<Hero?, string>(null));
        // A table's text form holds its address, so only the part before the colon is compared.
        Assert.Equal("table", kind.Invoke<int[], string>([1, 2]).Split(':')[0]);
    }

    /// <summary>
    /// Argument count alone separates the Count and Attack overloads, and the Lua type separates
    /// those of Describe. Random has two numeric pairs: 1 and 10 are whole and pick int, while 0.5
    /// makes the call pick float. A new Hero has level 0, so Attack() gives 0 and Attack(5) gives
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("Numbers.Describe(4)", "number 4")]
    [InlineData("Numbers.Describe('x')", "string x")]
    [InlineData("Numbers.Describe(Brisendal.Hero.New('Ayla'))", "hero Ayla")]
    [InlineData("Numbers.Random(1, 10)", "int 1..10")]
    [InlineData("Numbers.Random(0.5, 1)", "float 0.5..1")]
    [InlineData("Numbers.Count(1)", 1.0)]
    [InlineData("Numbers.Count(1, 2)", 2.0)]
    [InlineData("Brisendal.Hero.New('a'):Attack()", 0.0)]
    [InlineData("Brisendal.Hero.New('a'):Attack(5)", 5.0)]
    public void Overloads_are_chosen_by_argument_count_and_lua_types(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void No_fitting_overload_is_an_error_listing_what_exists()
    {
        var error = Assert.Throws<LuaException>(() => Eval("Numbers.Describe(true)"));

        // The overloads are listed in the order in which the fixture registers them.
        Assert.Equal("test.lua:1: no overload of 'Numbers.Describe' takes (boolean); it takes (number); (string); (Brisendal.Hero)",
            error.ScriptMessage);
    }

    [Fact]
    public void Instance_members_properties_fields_and_statics_work_from_scripts()
    {
        var results = lua.DoString("""
            local h = Brisendal.Hero.New("Ayla")
            h.level = 4
            h.name = h.name .. "!"
            h.element = Element.Fire
            Numbers.Tries = Numbers.Tries + 1
            return h.name, h.level, h.hp, h:Greet("Bo"), Brisendal.Hero.Greet(h, "Cy"), h.element,
                   Numbers.Tries, Numbers.Version, Numbers.Max, Numbers.Add(2, 3), h.missing, Numbers.Pack(1, 2, 3)
            """);

        // Level 4 gives hp 40, Tries goes from 3 to 4, the unknown member h.missing reads as nil,
        // and Pack answers with its argument count. Greet works both as h:Greet(...) and as a
        // function of the class that takes the object first.
        Assert.Equal(new object?[] { "Ayla!", 4.0, 40.0, "Ayla! greets Bo", "Ayla! greets Cy", 2.0, 4.0, "1.2", 99.0, 5.0, null, 3.0 }, results);
        // Tries is static and outlives this test; left at 4, it would make a second run in the
        // same process fail.
        Numbers.Tries = 3;
    }

    [Fact]
    public void A_derived_class_sees_its_base_members()
    {
        var results = lua.DoString("""
            local b = Brisendal.Boss.New("Gorr", 2)
            b.level = 3
            return b:Roar(), b.phase, b:Greet("you"), b:Attack(1), b.hp, Brisendal.Boss.Greet(b, "all")
            """);

        // Attack(1) is level 3 plus 1, and hp is 3 * 10; both members are bound on Hero alone.
        Assert.Equal(new object?[] { "Gorr roars in phase 2", 2.0, "Gorr greets you", 4.0, 30.0, "Gorr greets all" }, results);
    }

    [Fact]
    public void An_object_has_one_userdata_so_handles_compare_equal_and_it_has_a_text_form()
    {
        var hero = new Hero("Ayla");
        lua["A"] = hero;
        lua["B"] = hero;
        lua["C"] = new Hero("Ayla");

        // rawequal skips the __eq metamethod, so the first result shows that both globals hold the
        // same userdata, not merely equal ones. C has the same name but is another object.
        Assert.Equal(new object?[] { true, true, false, "Hero Ayla" }, lua.DoString("return rawequal(A, B), A == B, A == C, tostring(A)"));
        Assert.Same(hero, lua["A"]);
    }

    [Fact]
    public void An_object_keeps_its_identity_after_its_userdata_was_collected()
    {
        var hero = new Hero("Ayla");
        lua["A"] = hero;
        lua.DoString("A = nil");
        lua.Collect();
        lua["A"] = hero;

        Assert.Equal(new object?[] { true, "Ayla" }, lua.DoString("local again = A return A == again, A.name"));
        // The object was pushed twice; a count of 1 shows that no entry for the first userdata
        // stays beside the new one.
        Assert.Equal(1, lua.Objects.Count);
    }

    [Fact]
    public void Objects_keep_their_identity_while_the_collector_runs_between_pushes()
    {
        var heroes = Enumerable.Range(0, 40).Select(i => new Hero("h" + i)).ToArray();
        // Garbage on every call keeps the incremental collector busy, so userdata are often awaiting __gc when
        // their object comes back.
        lua.DoString("function Check(h, name) for i = 1, 8 do local _ = { i } end return h.name == name end");
        using var check = lua.GetFunction("Check")!;

        for (var round = 0; round < 5000; round++)
        {
            // 7 and 40 share no factor, so all 40 heroes are visited before one repeats. A hero
            // thus returns 40 calls after its last push, which gives its userdata time to become
            // garbage.
            var hero = heroes[round * 7 % heroes.Length];
            Assert.True(check.Invoke<Hero, string, bool>(hero, hero.Name), $"round {round}: {hero.Name} came back as another object");
        }
        // Lua finalises a dead userdata in one cycle and frees it in a later one, so two full
        // collections run before the count must be 0. The heroes array still holds the host
        // objects; only the entries for Lua have to go.
        lua.Collect();
        lua.Collect();
        Assert.Equal(0, lua.Objects.Count);
    }

    /// <summary>
    /// newproxy(true) makes a userdata with its own metatable, dropped at once, so its __gc runs
    /// spawn while later heroes are being made. Names carry their list index, so wrong counts
    /// handles that lead to another object. Table keys compare by raw identity, so distinct falls
    /// short when two objects share a handle. The first result guards against a run in which no
    /// finalizer fired.
    /// </summary>
    [Fact]
    public void Objects_pushed_by_finalizers_while_handles_are_made_get_handles_of_their_own()
    {
        // Handles are made in runs; a finalizer run by one of the run's allocations pushes new objects itself.
        var results = lua.DoString("""
            local made = {}
            local function spawn() for _ = 1, 3 do made[#made + 1] = Brisendal.Hero.New("f" .. #made + 1) end end
            local heroes = {}
            collectgarbage("setpause", 50) -- a collection always under way, so finalizers run at any allocation
            for i = 1, 3000 do
              getmetatable(newproxy(true)).__gc = spawn
              heroes[i] = Brisendal.Hero.New("h" .. i)
            end
            collectgarbage("setpause", 200)
            collectgarbage()
            local seen, distinct, wrong = {}, 0, 0
            local function check(list, prefix)
              for i, h in ipairs(list) do
                if h.name ~= prefix .. i then wrong = wrong + 1 end
                if not seen[h] then seen[h] = true distinct = distinct + 1 end
              end
            end
            check(heroes, "h")
            check(made, "f")
            return #made > 0, wrong, distinct == #heroes + #made
            """, "test.lua");

        Assert.Equal(new object?[] { true, 0.0, true }, results);
    }

    /// <summary>
    /// Argument numbers count the object as #1, so a value given to a setter and the first argument
    /// of a ':' call are #2. Called with '.', Greet gets 'x' in the object's place, which brings
    /// the hint about ':'. Fail's text is the message of the host exception.
    /// </summary>
    [Theory]
    [InlineData("Brisendal.Hero.New('a').hp = 3", "test.lua:1: 'hp' of Brisendal.Hero is read-only")]
    [InlineData("Brisendal.Hero.New('a').speed = 3", "test.lua:1: cannot set 'speed': Brisendal.Hero has no variable of that name")]
    [InlineData("Brisendal.Hero.New('a').level = 'high'", "test.lua:1: bad argument #2 to 'Brisendal.Hero.level' (number expected, got string)")]
    [InlineData("Brisendal.Hero.New('a'):Greet({})", "test.lua:1: bad argument #2 to 'Brisendal.Hero.Greet' (string expected, got table)")]
    [InlineData("Brisendal.Hero.New('a').Greet('x')", "test.lua:1: bad argument #1 to 'Brisendal.Hero.Greet' (Brisendal.Hero expected, got string; call methods with ':')")]
    [InlineData("Brisendal.Hero.New('Ayla'):Fail()", "test.lua:1: Ayla cannot do that")]
    [InlineData("Numbers.Version = 'x'", "test.lua:1: 'Version' of Numbers is read-only")]
    [InlineData("Numbers.Max = 100", "test.lua:1: 'Max' of Numbers is a constant and cannot be assigned")]
    public void Misuse_is_a_script_error_at_the_call_site(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(code, "test.lua"));

        Assert.Equal(message, error.ScriptMessage);
    }

    /// <summary>
    /// A handler made with a self table passes that table first, then target and damage, so
    /// self.tag gives "L". Without one the function gets just the two arguments and logs "Cy1". The
    /// callback type returns a host delegate, so C# can cast and assign it.
    /// </summary>
    [Fact]
    public void A_callback_type_wraps_a_function_with_an_optional_self_table()
    {
        var hero = new Hero("Ayla");
        lua["H"] = hero;
        lua.DoString("""
            Log = {}
            local listener = { tag = "L" }
            function listener.OnHit(self, target, damage) Log[#Log + 1] = self.tag .. ":" .. target.name .. ":" .. damage end
            H.onHit = Brisendal.Hero.HitHandler(listener.OnHit, listener)
            """);

        hero.Hit(new Hero("Bo"), 7);
        hero.OnHit = (HitHandler)lua.DoString("return Brisendal.Hero.HitHandler(function(t, d) Log[#Log + 1] = t.name .. d end)")[0]!;
        hero.Hit(new Hero("Cy"), 1);

        Assert.Equal(new object?[] { "L:Bo:7", "Cy1" }, lua.DoString("return Log[1], Log[2]"));
    }

    /// <summary>
    /// The first Change runs both functions and gives "ab"; with A removed, the second adds "b".
    /// Removing B leaves the field null, so the call from the host adds nothing and Calls stays
    /// "abb". Removal takes the plain Lua function, which must match the delegate made from it
    /// earlier.
    /// </summary>
    [Fact]
    public void A_multicast_field_takes_a_plain_function_and_adds_and_removes_functions()
    {
        var hero = new Hero("Ayla");
        lua["H"] = hero;
        lua.DoString("""
            Calls = ""
            function A() Calls = Calls .. "a" end
            function B() Calls = Calls .. "b" end
            H.onChange = A
            H.onChange = H.onChange + B
            H:Change()
            H.onChange = H.onChange - A
            H:Change()
            H.onChange = H.onChange - B
            """);
        hero.Change();

        Assert.Equal("abb", lua["Calls"]);
        Assert.Null(hero.OnChange);
        Assert.Equal(true, lua.DoString("local h = Brisendal.Hero.New('x') h.onChange = h.onChange + Brisendal.Hero.ChangeHandler(A) return h.onChange ~= nil")[0]);
    }

    /// <summary>
    /// ChangeHandler is registered on Hero alone; Boss has to find it through its base.
    /// </summary>
    [Fact]
    public void A_callback_type_is_also_a_nested_name_of_its_class()
    {
        Assert.Equal("function", Eval("type(Brisendal.Hero.ChangeHandler)"));
        Assert.Equal("function", Eval("type(Brisendal.Boss.ChangeHandler)"));
    }

    /// <summary>
    /// The error leaves the script function, passes through the delegate and Hero.Change, and
    /// reaches the host caller as a LuaException that keeps the script position.
    /// </summary>
    [Fact]
    public void A_callback_whose_function_fails_raises_in_the_host()
    {
        var hero = new Hero("Ayla");
        lua["H"] = hero;
        lua.DoString("H.onChange = function() error('listener broke') end", "panel.lua");

        var error = Assert.Throws<LuaException>(hero.Change);

        Assert.Equal("panel.lua:1: listener broke", error.ScriptMessage);
    }
}
