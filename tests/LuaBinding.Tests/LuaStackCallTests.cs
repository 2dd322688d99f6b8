/*
 * Checks two low-level ways to work with script values: LuaStackCall, which pushes arguments and
 * reads results directly on the Lua stack, and LuaTable.Renew. A call goes through Begin, the
 * pushes in parameter order, Invoke, the reads, and End, which must come last because it clears
 * the stack.
 */
using LuaBinding.Handles;

namespace LuaBinding.Tests;

public sealed class LuaStackCallTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Passes_numbers_bytes_and_handles_reads_results_and_errors_and_leaves_the_stack_as_it_found_it()
    {
        using var f = (LuaFunction)lua.DoString("""
            return function(t, n, s, ok)
              if not ok then error({ 'failed', n }, 0) end
              t[1] = s
              return n + 1, t, #s
            end
            """)[0]!;
        using var table = lua.NewTable();
        var top = lua.StackTop;
        // The failing round reuses the same function and table but raises its error before it
        // writes t[1], so the bytes checked at the end come from the first round.
        foreach (var ok in new[] { true, false })
        {
            var call = LuaStackCall.Begin(f);
            try
            {
                call.Push(table);
                call.PushNumber(41);
                // The zero byte in the middle shows that the length is passed along: text ended by
                // a zero would give #s = 1, not 3.
                call.PushBytes([0x61, 0x00, 0x62]);
                call.PushBoolean(ok);
                Assert.Equal(ok, call.Invoke(3));
                if (ok)
                {
                    Assert.Equal(42.0, call.Number(1));
                    Assert.True(call.IsSame(2, table));
                    Assert.Equal(3.0, call.Number(3));
                }
                else
                {
                    // After a failed Invoke, position 1 holds the error value instead of a result.
                    // Its second element is the number 41, which Get<string> reads as "41".
                    using var error = (LuaTable)call.Value(1)!;
                    Assert.Equal(["failed", "41"], new[] { error.Get<string>(1), error.Get<string>(2) });
                }
            }
            finally
            {
                call.End();
            }
            Assert.Equal(top, lua.StackTop);
        }
        Assert.Equal(new byte[] { 0x61, 0x00, 0x62 }, table.Get<byte[]>(1));
    }

    [Fact]
    public void Renew_points_the_handle_at_a_new_empty_table_and_lets_the_old_one_go()
    {
        using var table = lua.NewTable();
        table.Set(1, "x");
        lua["old"] = table;
        // The weak table doesn't keep its value alive, and old is cleared, so the handle holds the
        // last strong reference. Renew lets it go, and only a full collection then empties the
        // weak slot.
        lua.DoString("weak = setmetatable({ old }, { __mode = 'v' }) old = nil");
        table.Renew(4);
        lua.Collect();
        Assert.Equal(0, table.Length);
        Assert.Null(lua.DoString("return weak[1]")[0]);
    }
}
