/*
 * Checks the host's handles on script functions and tables: calling, reading and writing through
 * them, passing them back to scripts, and what happens once they are disposed. A handle belongs to
 * the state that made it, so the tests release theirs before Dispose closes that state.
 */
using LuaBinding.Handles;

namespace LuaBinding.Tests;

public sealed class HandleTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_function_handle_returns_all_results_and_typed_results()
    {
        lua.DoString("function Split(a, b) return b, a, a + b end");
        using var split = lua.GetFunction("Split")!;

        // Split(1, 2) returns b, a, a + b, so 2, 1, 3. Numbers arrive as doubles, and the typed
        // Invoke below takes just the first result.
        Assert.Equal(new object?[] { 2.0, 1.0, 3.0 }, split.Call(1, 2));
        Assert.Equal(2.0, split.Invoke<double, double, double>(1, 2));
        Assert.True(split.IsAlive);
    }

    [Fact]
    public void Calling_a_disposed_handle_is_an_error_naming_it_and_runs_no_script_code()
    {
        lua.DoString("calls = 0 function OnClick() calls = calls + 1 end");
        var onClick = lua.GetFunction("OnClick")!;
        onClick.Invoke();
        onClick.Dispose();

        var error = Assert.Throws<LuaException>(() => onClick.Invoke());

        Assert.False(onClick.IsAlive);
        Assert.Contains("'OnClick'", error.Message);
        Assert.Contains("disposed", error.Message);
        // The count is still 1 from the call before Dispose, which shows that the refused call did
        // not reach the script.
        Assert.Equal(1.0, lua["calls"]);
    }

    [Fact]
    public void A_handle_made_by_a_script_is_named_after_where_it_was_defined()
    {
        // The function has no global name, so the error can only point to its chunk and line.
        var function = (LuaFunction)lua.DoString("return function() end", "Panel.lua")[0]!;
        function.Dispose();

        var error = Assert.Throws<LuaException>(() => function.Call());

        Assert.Contains("Panel.lua:1", error.Message);
    }

    [Fact]
    public void A_table_handle_reads_writes_measures_and_iterates()
    {
        using var table = lua.NewTable();
        table["name"] = "hero";
        table[1] = 10;
        table.Set(2, 20.5);
        table.Set("alive", true);
        lua["Shared"] = table;

        Assert.Equal("hero", lua.DoString("return Shared.name")[0]);
        Assert.Equal(2, table.Length);
        Assert.Equal(20.5, table.Get<double>(2));
        Assert.True(table.Get<bool>("alive"));
        Assert.Null(table["missing"]);
        Assert.Equal(new[] { 10.0, 20.5 }, table.ToArray<double>());
        var pairs = table.Pairs().ToDictionary(p => p.Key, p => p.Value);
        // The pairs are name, alive, 1 and 2. Whole-number keys come back as long, which is why
        // the lookup below uses 1L, while the value is a double.
        Assert.Equal(4, pairs.Count);
        Assert.Equal(10.0, pairs[1L]);
        Assert.Equal("hero", pairs["name"]);
    }

    [Fact]
    public void A_handle_dropped_on_another_thread_is_released_on_the_main_thread()
    {
        lua.DoString("function F() end");
        var handle = lua.GetFunction("F")!;
        var worker = new Thread(handle.Dispose);
        worker.Start();
        worker.Join();

        // Join has ended the worker, so its Dispose is complete, yet the release only waits in the
        // queue. The next DoString on the owning thread carries it out and brings the count to 0.
        Assert.Equal(1, lua.QueuedReleases);
        lua.DoString("return 1");
        Assert.Equal(0, lua.QueuedReleases);
    }

    [Fact]
    public void Handles_can_be_passed_back_to_scripts_as_arguments()
    {
        lua.DoString("function Apply(f, t) return f(t.value) end");
        using var twice = (LuaFunction)lua.DoString("return function(x) return x * 2 end")[0]!;
        using var table = lua.NewTable();
        table["value"] = 21;

        Assert.Equal(42.0, lua.Call("Apply", twice, table)[0]);
    }
}
