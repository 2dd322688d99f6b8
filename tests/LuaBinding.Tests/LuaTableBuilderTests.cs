/*
 * Checks LuaTableBuilder, which builds tables directly on the Lua stack, and LuaKey, a key name
 * that can be reused. NewTable returns the stack position of the new table, the setters take that
 * position, PopTo drops what lies above one, and Hold makes a handle that outlives End.
 */
using LuaBinding.Handles;

namespace LuaBinding.Tests;

public sealed class LuaTableBuilderTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Builds_nested_tables_on_the_stack_and_leaves_it_as_it_found_it()
    {
        var name = new LuaKey("name");
        var items = new LuaKey("items");
        var top = lua.StackTop;
        var builder = LuaTableBuilder.Begin(lua);
        int root = builder.NewTable(0, 2);
        builder.SetString(root, name, "hero");
        int list = builder.NewTable(2, 0);
        for (int i = 1; i <= 2; i++)
        {
            int item = builder.NewTable(0, 1);
            builder.SetNumber(item, name, i * 10);
            builder.SetElement(list, i, item);
            // The item stays alive through the list that now holds it. Popping it keeps the stack
            // from growing with each round.
            builder.PopTo(list);
        }
        builder.SetSlot(root, items, list);
        builder.PopTo(root);
        lua["t"] = builder.Hold(root);
        builder.End();

        Assert.Equal(top, lua.StackTop);
        Assert.Equal("hero 2 10 20", lua.DoString("return t.name .. ' ' .. #t.items .. ' ' .. t.items[1].name .. ' ' .. t.items[2].name")[0]);
    }

    [Fact]
    public void A_key_used_with_another_state_is_made_again_there()
    {
        using var other = new LuaState();
        var key = new LuaKey("level");
        // Going back to the first state in the third round shows that the key also works after its
        // use elsewhere.
        foreach (var (state, value) in new[] { (lua, 1.0), (other, 2.0), (lua, 3.0) })
        {
            var builder = LuaTableBuilder.Begin(state);
            int t = builder.NewTable(0, 1);
            builder.SetNumber(t, key, value);
            state["t"] = builder.Hold(t);
            builder.End();
            Assert.Equal(value, state.DoString("return t.level")[0]);
        }
    }
}
