/*
 * Lua scripts run against a small scene built in the constructor, and their results are compared
 * with literal text or with what the engine computes on the host side. The scene lives in the Lua
 * globals Parent, Child, T and Sprite, which later chunks in the same state use, while host code
 * finds the same objects by name. Most tests run a script and assert on its return values, its
 * error or the engine state it left. The last test runs no script: it hands each leaf method to
 * CallGraph, which decodes IL and follows calls until it meets a forbidden one or runs out of
 * methods.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;
using LuaBinding.EngineApi;

namespace LuaBinding.Tests.EngineApi;

/// <summary>
/// The members scripts reach through the FFI must do what the bound members do, keep every other overload and
/// every error, and never be able to call back into the state.
/// </summary>
public sealed class LeafMemberTests : EngineFixture
{
    public LeafMemberTests()
    {
        // These names are globals on purpose: a local would end with this chunk, and each test
        // runs its script as a chunk of its own.
        Lua.DoString("""
            Parent = GameObject.New("parent")
            Parent.transform.position = Vector3.New(10, 0, 0)
            Child = GameObject.New("child")
            Child.transform:SetParent(Parent.transform)
            T = Child.transform
            Sprite = GameObject.New("sprite"):AddComponent("SpriteRenderer")
            """);
    }

    /// <summary>
    /// The object is looked up by name on each use, so a test that destroys or renames "child"
    /// can't use this property afterwards.
    /// </summary>
    private Transform Child => GameObject.Find("child")!.transform;

    /// <summary>
    /// Lua numbers arrive as doubles and are cut to three decimals, so 0.70710678 becomes "0.707";
    /// other values use their .NET text, which makes a Lua true "True". A tiny negative number
    /// would come out as "-0", so results that are only nearly zero are better tested in the script
    /// with math.abs. The invariant culture keeps the decimal point the same on each machine.
    /// </summary>
    private static string Rounded(params object?[] values) =>
        string.Join(" ", values.Select(v => v is double d ? Math.Round(d, 3).ToString(System.Globalization.CultureInfo.InvariantCulture) : v?.ToString()));

    // Each script runs against a child at (1, 2, 3) below a parent at (10, 0, 0), and returns what it read.
    public static TheoryData<string, string> Scripts => new()
    {
        { "return T.position.x, T.position.y, T.position.z", "11 2 3" },
        { "T.position = Vector3.New(0, 5, 0) return T.localPosition.x, T.localPosition.y", "-10 5" },
        { "T.localPosition = Vector3.New(4, 5, 6) return T.position.x, T.position.z", "14 6" },
        { "T.localScale = Vector3.New(2, 3, 4) return T.localScale.x, T.localScale.y, T.localScale.z", "2 3 4" },
        { "T.eulerAngles = Vector3.New(0, 0, 90) return T.localEulerAngles.z, T.rotation.z, T.rotation.w", "90 0.707 0.707" },
        { "T.localRotation = Quaternion.New(0, 0, 1, 0) return T.localEulerAngles.z", "180" },
        { "T.rotation = Quaternion.Euler(0, 90, 0) return T.localRotation.y, T.localRotation.w", "0.707 0.707" },
        { "T.localEulerAngles = Vector3.New(0, 0, 30) T:Rotate(0, 0, 15) return T.eulerAngles.z", "45" },
        { "T:Rotate(Vector3.New(0, 0, 20)) return T.eulerAngles.z", "20" },
        { "T:Rotate(Vector3.New(0, 0, 1), 25) return T.eulerAngles.z", "25" },
        { "T:Translate(1, 1, 1) return T.localPosition.x, T.localPosition.y, T.localPosition.z", "2 3 4" },
        { "T:Translate(Vector3.New(0, 0, -3)) return T.localPosition.z", "0" },
        { "Transform.Translate(T, 1, 0, 0) return T.localPosition.x", "2" },
        { "T.position = { x = '20', y = 2, z = 3 } return T.position.x", "20" },
        { "T.position = Vector2.New(11, 7) return T.position.y, T.position.z", "7 0" },
        { "local p = T:TransformPoint(Vector3.New(1, 0, 0)) return p.x, p.y, p.z", "12 2 3" },
        { "Parent.transform.localScale = Vector3.New(2, 2, 2) local p = T:InverseTransformPoint(Vector3.New(14, 4, 3)) return p.x, p.y, p.z, getmetatable(p) == getmetatable(Vector3.zero)", "1 0 -1.5 True" },
        { "T.localEulerAngles = Vector3.New(0, 0, 90) local d = T:TransformDirection(Vector3.New(1, 0, 0)) return math.abs(d.x) < 1e-6, d.y", "True 1" },
        { "T.localEulerAngles = Vector3.New(0, 0, 90) local d = T:InverseTransformDirection(Vector3.New(0, 1, 0)) return d.x, math.abs(d.y) < 1e-6", "1 True" },
        { "local p = T:TransformPoint({ x = '1', y = 0, z = 0 }) return p.x", "11" },
        { "local p = Transform.TransformPoint(T, Vector2.New(1, 1)) return p.x, p.y", "12 3" },
        { "T.localEulerAngles = Vector3.New(0, 0, 90) return T.right.y, T.up.x, T.forward.z", "1 -1 1" },
        { "Parent.transform.localScale = Vector3.New(2, 3, 1) T.localScale = Vector3.New(2, 1, 1) return T.lossyScale.x, T.lossyScale.y", "4 3" },
        { "T.localRotation = Quaternion.New(0, 0, -0.6, 0.8) return T.localEulerAngles.x, T.localEulerAngles.y, T.localEulerAngles.z", "0 0 286.26" },
        { "Sprite.color = Color.New(1, 0.5, 0.25, 0.5) local c = Sprite.color return c.r, c.g, c.b, c.a", "1 0.5 0.25 0.5" },
        { "Sprite.flipX = true Sprite.flipY = false return Sprite.flipX, Sprite.flipY", "True False" },
        { "Sprite.enabled = false return Sprite.enabled", "False" },
        { "return Time.deltaTime, Time.frameCount, Time.timeScale, Time.fixedDeltaTime", "0.02 2 1 0.02" },
        { "return Input.mousePosition.x, Input.mousePosition.z, Input.touchCount", "0 0 0" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Leaf_members_read_and_write_what_the_engine_holds(string script, string expected)
    {
        // With the parent at x = 10 this puts the child at world (11, 2, 3), and writing world x =
        // 0 gives local x = -10. In the InverseTransformPoint case the parent's scale of 2 moves
        // the child to (12, 4, 6), so (14, 4, 3) lies (2, 0, -3) away, which halves to (1, 0,
        // -1.5).
        Child.localPosition = new Vector3(1, 2, 3);
        // The case that reads Time.frameCount expects exactly 2, so changing this number breaks
        // it.
        Step(2);

        Assert.Equal(expected, Rounded(Lua.DoString(script, "leaf.lua")));
    }

    [Fact]
    public void What_a_script_writes_through_a_leaf_is_what_the_host_reads()
    {
        // No frame is stepped between this script and the asserts, so the writes must reach the
        // engine at once rather than at the next update.
        Lua.DoString("T.localPosition = Vector3.New(1, 2, 3) T:Rotate(0, 0, 90) Sprite.color = Color.New(0, 1, 0, 1) Sprite.flipX = true");

        Assert.Equal(new Vector3(1, 2, 3), Child.localPosition);
        // The angle passes through a quaternion and back, so it is compared to three decimals,
        // unlike the position, which is stored as given.
        Assert.Equal(90, Child.localEulerAngles.z, 3);
        var sprite = GameObject.Find("sprite")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((Color.green, true), (sprite.color, sprite.flipX));
    }

    /// <summary>
    /// The leaves run the engine's own code, inlined into them: what a script gets must be what the host computes,
    /// to the bit, for turned, scaled and nested transforms.
    /// </summary>
    [Fact]
    public void Points_and_directions_through_the_leaves_are_the_hosts_own_to_the_bit()
    {
        var parent = GameObject.Find("parent")!.transform;
        // Rotation together with uneven scale on both levels, and a negative z scale on the child,
        // makes the order of the operations matter; a leaf that multiplied in another order would
        // give different last digits.
        parent.localRotation = Quaternion.Euler(10, 20, 30);
        parent.localScale = new Vector3(1.5f, 0.75f, 2);
        var t = Child;
        t.localPosition = new Vector3(0.1f, -2.3f, 4.7f);
        t.localRotation = Quaternion.Euler(-40, 5, 77);
        t.localScale = new Vector3(0.3f, 1.1f, -2);
        var p = new Vector3(1.234f, -5.678f, 9.1011f);
        // Each float is widened to double before it is printed, so the text names the exact value
        // the host uses: 1.234f is written as about 1.23399997. The invariant format matters too,
        // since a decimal comma would split one number into two Lua arguments.
        string v = FormattableString.Invariant($"Vector3.New({(double)p.x:R}, {(double)p.y:R}, {(double)p.z:R})");
        // The host's results are taken here, before a script runs; the scripts below only read, so
        // the transforms stay as they were when these values were computed.
        var cases = new (string Script, Vector3 Host)[]
        {
            ($"T:TransformPoint({v})", t.TransformPoint(p)), ($"T:InverseTransformPoint({v})", t.InverseTransformPoint(p)),
            ($"T:TransformDirection({v})", t.TransformDirection(p)), ($"T:InverseTransformDirection({v})", t.InverseTransformDirection(p)),
            ("T.position", t.position), ("T.up", t.up), ("T.lossyScale", t.lossyScale),
        };
        foreach (var (script, host) in cases)
        {
            // The query is lazy, but it runs over the array DoString has already returned, so
            // going through it again for the failure message doesn't run the script again.
            var got = Lua.DoString($"local p = {script} return p.x, p.y, p.z").Select(Convert.ToDouble);
            // Host floats widen to double without loss, so this comparison has no tolerance: a
            // difference in the last bit of one component fails the case.
            Assert.True(got.SequenceEqual([host.x, host.y, host.z]), $"{script}: {string.Join(", ", got)} against the host's {host.x:R}, {host.y:R}, {host.z:R}");
        }
    }

    [Fact]
    public void A_rect_transform_takes_the_leaves_of_its_base_class()
    {
        var ui = new GameObject("ui", typeof(RectTransform));
        // The handle comes from the object's transform property, so the position setter and
        // Rotate, which are declared on Transform, are reached through an object created with
        // RectTransform.
        Lua.DoString("local t = GameObject.Find('ui').transform t.position = Vector3.New(3, 4, 0) t:Rotate(0, 0, 10)");

        Assert.Equal((new Vector3(3, 4, 0), 10f), (ui.transform.position, MathF.Round(ui.transform.eulerAngles.z, 3)));
    }

    // The errors are the bound members' own, raised at the script's line.
    public static TheoryData<string, string> Errors => new()
    {
        { "Object.DestroyImmediate(Child) T.position = Vector3.New(1, 2, 3)", "destroyed" },
        { "Object.DestroyImmediate(Child) T:Rotate(0, 0, 1)", "destroyed" },
        { "Transform.Rotate(Parent, 0, 0, 1)", "no overload of 'Transform.Rotate'" },
        { "Transform.Rotate({}, 0, 0, 1)", "no overload of 'Transform.Rotate'" },
        { "Transform.Translate(Parent, 1, 0, 0)", "no overload of 'Transform.Translate'" },
        { "T:Rotate(0, 0, 'a lot')", "number" },
        { "T:TransformPoint(5)", "Vector3 expected" },
        { "Transform.TransformPoint(Sprite, Vector3.New(1, 2, 3))", "bad argument #1 to 'Transform.TransformPoint'" },
        { "T.position = 5", "Vector3 expected, got number" },
        { "Time.deltaTime = 1", "read-only" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Misuse_of_a_leaf_member_raises_the_bound_members_error(string script, string expected)
    {
        // The chunk name and the one-line scripts fix the expected prefix "leaf.lua:1: "; a script
        // spread over several lines would need another line number. The expected text is matched
        // only as a part of the message.
        var error = Assert.Throws<LuaException>(() => Lua.DoString(script, "leaf.lua"));

        Assert.StartsWith("leaf.lua:1: ", error.ScriptMessage);
        Assert.Contains(expected, error.ScriptMessage);
    }

    // Loop bodies over the hot members: every leaf shape, and members that stay on the C API (an overloaded
    // method taking a value, a plain method, an object variable).
    public static TheoryData<string> HotCalls => new()
    {
        "T.position = v T.localEulerAngles = v T:Rotate(0, 0, 1) T:Translate(0.001, 0, 0)",
        "s = s + T.position.x + T.localEulerAngles.z + T:TransformPoint(v).x + T.up.y",
        "Sprite.color = c s = s + Sprite.color.r Sprite.flipX = i % 2 == 0 if Sprite.flipX then s = s + 1 end",
        "s = s + Time.deltaTime + Input.mousePosition.x",
        "T:Rotate(v) T:Translate(v) T:LookAt(v)",
        "s = s + T:GetSiblingIndex() local p = T.parent",
    };

    /// <summary>
    /// However often a script calls these, the host allocates nothing: each loop runs a few thousand times and the
    /// managed heap stays as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(HotCalls))]
    public void Calling_hot_members_allocates_nothing_on_the_managed_heap(string body)
    {
        // In this raw string only the doubled braces are filled in, so single ones would stay Lua.
        // The vector and the colour are made once outside the returned function, which keeps their
        // construction out of the measured loop. Bodies may use v, c, i and the running sum s,
        // which is returned so that the values read are really used.
        var loop = Lua.DoString($$"""
            local v, c = Vector3.New(1, 2, 3), Color.New(1, 0, 0, 1)
            return function(n)
              local s = 0
              for i = 1, n do {{body}} end
              return s
            end
            """)[0] as LuaBinding.Handles.LuaFunction;
        Assert.NotNull(loop);
        loop.Call(2000); // compiles the traces and fills the caches

        // This counter only grows and covers just the current thread, so neither a collection nor
        // tests on other threads disturb the difference. With 5000 iterations, one 24-byte object
        // in each would already make 120,000 bytes, far above the limit of 1024.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call(5000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The call from the host into the loop and its result may take a few bytes, never some per iteration.
        Assert.InRange(allocated, 0, 1024);
    }

    [Fact]
    public void The_JIT_compiles_in_a_state()
    {
        Assert.True(Lua.JitCompiles);
    }

    /// <summary>
    /// Proof that no leaf can re-enter the state: nothing reachable from a leaf function (following calls, and
    /// every override of a virtual method called) touches the state's native interface, calls a delegate (an
    /// event handler may be script code) or logs (log lines reach script handlers). Checked on the compiled
    /// code, so a leaf or an engine member it calls that changes later is checked again.
    /// </summary>
    [Fact]
    public void No_leaf_function_can_reach_code_that_enters_the_state()
    {
        // A leaf is recognised by its UnmanagedCallersOnly attribute among the non-public static
        // methods of EngineBindings, so a new leaf has to be declared that way to be included in
        // this check.
        var leaves = typeof(EngineBindings).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
            .Where(m => m.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() is not null).ToList();
        // With an empty list the loop below would find nothing and the test would pass without
        // having checked anything.
        Assert.NotEmpty(leaves);

        var reasons = new List<string>();
        // Findings are gathered before the assert, so one failure shows the paths from all the
        // leaves and not just the first.
        foreach (var leaf in leaves)
            foreach (var (path, reason) in CallGraph.Forbidden(leaf))
                reasons.Add($"{leaf.Name}: {path} {reason}");

        Assert.Empty(reasons);
    }
}

/// <summary>A walk over the IL of our assemblies from a method, looking for calls a leaf must never make.</summary>
internal static class CallGraph
{
    /// <summary>
    /// Only methods in the engine's and the binding's assemblies are entered. A call to anything
    /// else is still judged by Reason, but its body is not read.
    /// </summary>
    private static readonly Assembly[] Ours = [typeof(GameObject).Assembly, typeof(LuaState).Assembly];
    /// <summary>
    /// Keys are the signed 16-bit opcode values: a one-byte opcode is its own value, while a
    /// two-byte one such as ceq, FE 01, is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);
    /// <summary>
    /// DeclaredOnly lists a method under the type that declares it and not again under each
    /// subclass. The reflection over all types is put off until the first virtual call needs it.
    /// </summary>
    private static readonly Lazy<List<MethodInfo>> AllMethods = new(() => Ours.SelectMany(a => a.GetTypes())
        .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)).ToList());

    /// <summary>
    /// Walks depth first with its own stack, carrying the call path as text so that a finding shows
    /// how it was reached. A forbidden callee is reported and not followed further.
    /// </summary>
    public static IEnumerable<(string Path, string Reason)> Forbidden(MethodBase start)
    {
        var seen = new HashSet<MethodBase>();
        var work = new Stack<(MethodBase Method, string Path)>();
        work.Push((start, start.Name));
        while (work.Count > 0)
        {
            var (method, path) = work.Pop();
            // A method can be pushed by several callers before it is popped, so the check is made
            // here; it also ends the walk on recursive code. A method's body is therefore read
            // once, and its findings carry the path by which it was first popped.
            if (!seen.Add(method)) continue;
            foreach (var callee in Callees(method))
            {
                string at = path + " → " + callee.DeclaringType?.Name + "." + callee.Name;
                if (Reason(callee) is { } reason) { yield return (at, reason); continue; }
                // The assembly filter applies to each target, not to the callee: a call to
                // object.ToString is not followed into the framework, yet overrides of it in our
                // assemblies are pushed.
                foreach (var target in Targets(callee))
                    if (Ours.Contains(target.Module.Assembly)) work.Push((target, at));
            }
        }
    }

    /// <summary>
    /// Returns null for a call that is allowed, otherwise the words for the failure message. The
    /// callee's own body plays no part here.
    /// </summary>
    private static string? Reason(MethodBase callee)
    {
        var type = callee.DeclaringType;
        if (type is null) return null;
        // The type test comes first, so an ordinary method that happens to be called Invoke is not
        // taken for a delegate call.
        if (typeof(Delegate).IsAssignableFrom(type) && callee.Name is "Invoke" or "BeginInvoke" or "DynamicInvoke")
            return "calls a delegate";
        if (type == typeof(Engine.Debug)) return "logs";
        // StateAt here and the getter of Objects below are exempt by name, so renaming either
        // makes its callers fail this check.
        if (type.Namespace == "LuaBinding.Interop" && callee.Name != "StateAt") return "uses the state's native interface";
        if (type == typeof(LuaState) && callee.Name != "get_Objects") return "uses the state";
        return null;
    }

    // A virtual call may land in any override in our assemblies.
    private static IEnumerable<MethodBase> Targets(MethodBase callee)
    {
        yield return callee;
        if (callee is not MethodInfo { IsVirtual: true } virtualMethod) yield break;
        // The base definition is the method that first declared the virtual slot, so overrides at
        // any depth compare equal. For a call through a middle class this also yields the base's
        // version and sibling overrides, which can add paths but not hide one.
        var definition = virtualMethod.GetBaseDefinition();
        foreach (var m in AllMethods.Value)
            if (m != callee && m.IsVirtual && m.GetBaseDefinition() == definition) yield return m;
    }

    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        // Abstract and external methods have no IL body, so they yield no callees of their own.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // A token inside generic code may refer to the type parameters of its surroundings, and
        // resolving it needs these arguments; they stay null where nothing is generic.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // The byte FE announces a two-byte opcode. The cast wraps FE01 to -511, the same
            // signed form the dictionary uses as its key.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            // The operand's length must be exact, because one wrong byte would make the next step
            // read operand data as an opcode. A switch holds a four-byte count and four bytes per
            // target, so three targets take 16 bytes. The default covers tokens, long branches,
            // 32-bit integers and also single-precision floats, which take four bytes.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            // This operand kind covers more than calls: newobj and ldftn carry it too, so
            // constructors and methods whose address is taken for a delegate are followed as well.
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try { callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (callee is not null) yield return callee;
            }
            i += operand;
        }
    }
}
