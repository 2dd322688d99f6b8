namespace LuaBinding.Tests;

/// <summary>
/// Finalizers that fail, run by allocations that host code makes inside a host call (LuaJIT raises a finalizer's
/// error again where the allocation was, and no error can pass the host's frames): the failure is logged and the
/// program goes on.
/// </summary>
public sealed class FinalizerErrorTests
{
    // The ways a script sets a finalizer; `fail` is the finalizer, `made` counts the objects made.
    public static TheoryData<string, string> Cases()
    {
        string[] finalizers =
        [
            "function make() getmetatable(newproxy(true)).__gc = fail end",
            "local ffi = require 'ffi' function make() ffi.gc(ffi.new('int[1]'), fail) end",
            "local ffi = require 'ffi' ffi.cdef 'typedef struct { int x; } finalized_point;' "
                + "local point = ffi.metatype('finalized_point', { __gc = fail }) function make() return point() end",
        ];
        var data = new TheoryData<string, string>();
        foreach (var finalizer in finalizers)
            foreach (var jit in new[] { "jit", "no jit" })
                data.Add(jit, finalizer);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failing_finalizer_run_inside_a_host_call_is_logged_and_the_program_goes_on(string jit, string finalizer)
    {
        using var lua = jit == "no jit" ? LuaState.WithoutJit() : new LuaState();
        var errors = new List<string>();
        lua.Logger = (level, text) =>
        {
            if (level == LuaLogLevel.Error) errors.Add(text);
        };
        // A host function that makes script values, and one that fails, called from the finalizer.
        lua.RegisterFunction("Strings", (_, L) =>
        {
            for (int i = 0; i < 50; i++) Interop.LuaStack.PushString(L, "made by the host " + i);
            return 1;
        });
        lua.RegisterFunction("Refuse", (_, _) => throw new InvalidOperationException("the host refuses"));

        var results = lua.DoString("local function fail() Refuse() end\n" + finalizer + """

            local ran = 0
            for round = 1, 100 do
              for i = 1, 50 do make() end
              for i = 1, 50 do Strings() end
              ran = ran + 1
            end
            collectgarbage()
            return ran
            """, "game.lua");

        Assert.Equal(100.0, results[0]);
        Assert.NotEmpty(errors);
        Assert.StartsWith("a finalizer (__gc) failed: game.lua:1: the host refuses", errors[0]);
    }

    [Fact]
    public void A_guarded_finalizer_still_runs_with_its_object()
    {
        using var lua = new LuaState();
        var results = lua.DoString("""
            local seen = {}
            local ffi = require 'ffi'
            local p = newproxy(true)
            getmetatable(p).__gc = function(o) seen[#seen + 1] = type(o) end
            ffi.gc(ffi.new('int[1]'), function(o) seen[#seen + 1] = type(o) end)
            p = nil
            collectgarbage() collectgarbage()
            table.sort(seen)
            return table.concat(seen, ' ')
            """);
        Assert.Equal("cdata userdata", results[0]);
    }
}
