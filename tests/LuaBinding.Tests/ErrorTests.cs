/*
 * Checks how failures in scripts and in host functions surface as LuaException: the script message
 * with its chunk and line, the traceback, and the host exception kept inside. xUnit builds a new
 * instance for each test case, so each one starts with its own state, in which the constructor has
 * registered the throwing function Refuse, and Dispose closes it. Several tests also check that
 * StackTop is 0 after the failure, because values left behind by a failed call would pile up over
 * a long run.
 */
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.Tests;

public sealed class ErrorTests : IDisposable
{
    private readonly LuaState lua = new();

    public ErrorTests()
    {
        lua.RegisterFunction("Refuse", (_, _) => throw new InvalidOperationException("the host refuses"));
    }

    private sealed class Broken;

    /// <summary>
    /// The return type matters although nothing is returned: it makes both getters below bind as
    /// Vector3 variables.
    /// </summary>
    private static Vector3 Refused() => throw new InvalidOperationException("the host refuses");

    [Theory]
    [InlineData("local p = Broken.New().position")]
    [InlineData("local c = Broken.Origin")]
    public void A_failing_math_type_variable_blames_the_reading_line(string read)
    {
        LuaBinder.Register(lua, [new LuaClass<Broken>("Broken").Constructor(() => new Broken())
            .ReadOnly("position", (Broken _) => Refused())
            .StaticReadOnly("Origin", Refused)]);

        var error = Assert.Throws<LuaException>(() => lua.DoString("\n" + read, "reader.lua"));

        Assert.Equal("reader.lua:2: the host refuses", error.ScriptMessage);
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_runtime_error_carries_the_message_and_a_file_line_traceback()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("""
            local function inner()
              error("boom")
            end
            function Outer() inner() end
            Outer()
            """, "Logic/Fight.lua"));

        Assert.Equal("Logic/Fight.lua:2: boom", error.ScriptMessage);
        Assert.StartsWith("stack traceback:", error.ScriptTraceback);
        Assert.Contains("Logic/Fight.lua:2: in function", error.ScriptTraceback);
        // Outer calls inner as a plain statement. With "return inner()" it would be a tail call,
        // which drops the frame of Outer and this traceback line with it.
        Assert.Contains("Logic/Fight.lua:4: in function 'Outer'", error.ScriptTraceback);
        Assert.Contains(error.ScriptTraceback, error.Message);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void A_syntax_error_names_the_chunk_and_line()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("local x = \n x = = 1", "Broken.lua"));

        Assert.StartsWith("Broken.lua:2:", error.ScriptMessage);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void A_host_exception_becomes_a_script_error_at_the_call_site()
    {
        var caught = lua.DoString("""
            local ok, message = pcall(function()
              Refuse()
            end)
            return ok, message
            """, "caller.lua");

        Assert.Equal(false, caught[0]);
        Assert.Equal("caller.lua:2: the host refuses", caught[1]);
    }

    [Fact]
    public void An_uncaught_host_exception_reaches_the_host_with_the_original_inside()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("\nRefuse()", "caller.lua"));

        Assert.Equal("caller.lua:2: the host refuses", error.ScriptMessage);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal(7.0, lua.DoString("return 7")[0]); // the state is still usable
    }

    [Fact]
    public void Errors_cross_nested_host_and_script_calls()
    {
        lua.RegisterFunction("CallBack", (state, _) =>
        {
            // Call throws here, so the result count below is not reached; the exception has to
            // travel through this host frame to the outer script.
            state.Call("Fail");
            return 0;
        });
        lua.DoString("function Fail() error('deep') end", "deep.lua");

        var error = Assert.Throws<LuaException>(() => lua.DoString("CallBack()", "top.lua"));

        // Each script level adds its own position: error() puts "deep.lua:1:" before the text,
        // then the failing host call puts "top.lua:1:" before that.
        Assert.Equal("top.lua:1: deep.lua:1: deep", error.ScriptMessage);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void An_error_with_a_non_string_value_is_described()
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString("error({ code = 3 })"));

        // Lua adds a position only to string errors, so the text starts with the table itself. Its
        // address differs from run to run, hence the prefix check.
        Assert.StartsWith("table: ", error.ScriptMessage);
    }
}
