/*
 * Covers LuaState itself: running text and bytecode, calling functions, globals, print output and
 * thread ownership. Each test case gets its own state, whose logger collects lines in log as
 * "level: text". A StackTop of 0 after a call shows that the binding has popped everything it
 * pushed. Dispose runs on the state too, so a test that moves it to another thread has to move it
 * back.
 */
using LuaBinding.Handles;

namespace LuaBinding.Tests;

public sealed class StateTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly List<string> log = [];

    public StateTests() => lua.Logger = (level, text) => log.Add($"{level}: {text}");

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Runs_text_and_returns_every_result_leaving_the_stack_clean()
    {
        var results = lua.DoString("return 1, 'two', true, nil, {}", "results");

        Assert.Equal(1.0, results[0]);
        Assert.Equal("two", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Null(results[3]);
        Assert.IsType<LuaTable>(results[4]);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void Runs_luajit_bytecode_under_a_chunk_name()
    {
        using var dump = lua.GetFunction("string.dump")!;
        lua.DoString("function answer() return 21 * 2 end");
        using var answer = lua.GetFunction("answer")!;
        // The result is requested as byte[] because bytecode is binary data that would not survive
        // a conversion to text.
        var bytecode = dump.Invoke<LuaFunction, byte[]>(answer);

        Assert.Equal(0x1B, bytecode[0]); // LuaJIT bytecode signature
        Assert.Equal(42.0, lua.DoBytes(bytecode, "answer.bytes")[0]);
    }

    [Fact]
    public void Calls_global_and_dotted_functions_and_reports_missing_ones()
    {
        lua.DoString("function Add(a, b) return a + b end Game = { Double = function(x) return x * 2, 'extra' end }");

        Assert.Equal(5.0, lua.Call("Add", 2, 3)[0]);
        Assert.Equal(new object?[] { 8.0, "extra" }, lua.Call("Game.Double", 4));
        // GetFunction returns null both for a missing last name and for a path whose first table
        // does not exist, whereas Call throws.
        Assert.Null(lua.GetFunction("Game.Missing"));
        Assert.Null(lua.GetFunction("Nothing.At.All"));
        var error = Assert.Throws<LuaException>(() => lua.Call("Missing"));
        Assert.Contains("Missing", error.Message);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void Reads_and_writes_globals()
    {
        lua["Speed"] = 2.5;
        // Text outside ASCII shows that strings are encoded on the way in and decoded on the way
        // out alike.
        lua["Title"] = "游戏";
        lua.DoString("Doubled = Speed * 2 Echo = Title");

        Assert.Equal(5.0, lua["Doubled"]);
        Assert.Equal("游戏", lua["Echo"]);
        Assert.Null(lua["Undefined"]);
    }

    [Fact]
    public void Print_writes_one_info_line_with_tab_separated_values()
    {
        lua.DoString("print('hello', 42, nil, true)");

        Assert.Equal(["Info: hello\t42\tnil\ttrue"], log);
    }

    [Fact]
    public void Is_used_from_its_own_thread_only()
    {
        Exception? error = null;
        // The exception is caught inside the worker, because one that escapes a thread ends the
        // whole process. Join makes sure error is set before it is read.
        var worker = new Thread(() => error = Record.Exception(() => lua.DoString("return 1")));
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", error.Message);
    }

    [Fact]
    public void Moved_to_another_thread_it_is_used_there_and_no_longer_from_where_it_was_made()
    {
        object?[]? answer = null;
        var worker = new Thread(() =>
        {
            // The new owner makes this call itself. The test thread waits in Join meanwhile, so
            // two threads never use the state at once.
            lua.MoveToThisThread();
            answer = lua.DoString("return 1 + 1");
        });
        worker.Start();
        worker.Join();

        Assert.Equal(2.0, answer![0]);
        Assert.IsType<InvalidOperationException>(Record.Exception(() => lua.DoString("return 1")));
        lua.MoveToThisThread(); // back, so the fixture can close it
    }
}
