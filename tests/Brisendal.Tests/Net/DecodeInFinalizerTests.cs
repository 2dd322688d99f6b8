using LuaBinding;

namespace Brisendal.Tests.Net;

/// <summary>
/// Script finalizers that decode while another host call is under way, in the game's own script state (the one
/// <see cref="PreparedScriptState"/> binds): finalizers run at allocations, so also inside a decode, inside a
/// coroutine, and inside host calls that make script objects. Each case runs with the JIT, in a state without it,
/// and with the JIT switched off by the script.
/// </summary>
public sealed class DecodeInFinalizerTests
{
    // Finalizers are armed before the first decode, so the schema is also compiled inside a finalizer.
    const string Game = """
        local NM = Brisendal.NetworkManager
        local schema = '[{"name":"number","pname":"n"},{"name":"string","pname":"s"},{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}]'
        local outer = string.char(0, 7, 0, 3, 0x61, 0x62, 0x63, 0, 3, 0, 1, 0, 2, 0, 3)
        local inner = string.char(0, 9, 0, 1, 0x7A, 0, 0)
        local decoded, wrong = 0, nil
        -- An error raised in a finalizer would surface at whatever allocation ran it: the first fault is kept.
        local function again()
          local ok, t = pcall(NM.DecodeData, schema, Brisendal.ByteBuffer.New(inner), {})
          if not ok then wrong = wrong or t
          elseif not (t.n == 9 and t.s == 'z' and #t.a == 0) then wrong = wrong or 'the decode in a finalizer read the wrong message' end
          decoded = decoded + 1
        end
        function arm() for i = 1, 300 do getmetatable(newproxy(true)).__gc = again end end
        function decode()
          local t = NM.DecodeData(schema, Brisendal.ByteBuffer.New(outer), {})
          assert(t.n == 7 and t.s == 'abc' and #t.a == 3 and t.a[3].v == 3, 'the interrupted decode read the wrong message')
        end
        function finish()
          collectgarbage()
          assert(not wrong, wrong)
          assert(decoded > 0, 'no finalizer decoded')
        end
        """;

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        string[] bodies =
        [
            // a decode that finalizers interrupt to decode
            "for r = 1, 200 do arm() decode() end",
            // finalizers that decode in a coroutine that allocates, and a decode there
            "for r = 1, 200 do local co = coroutine.create(function() arm() for i = 1, 3000 do local t = { i, tostring(i) } end decode() end) assert(coroutine.resume(co)) end",
            // a host call that makes script objects while finalizers decode
            "for r = 1, 200 do arm() for i = 1, 300 do Brisendal.ByteBuffer.New('abc') end end decode()",
        ];
        foreach (var body in bodies)
            foreach (var jit in new[] { "jit", "no jit", "jit.off" })
                data.Add(jit, body);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_finalizer_that_decodes_inside_another_host_call_leaves_both_whole(string jit, string body)
    {
        using var lua = jit == "no jit" ? LuaState.WithoutJit() : new LuaState();
        PreparedScriptState.Bind(lua);
        lua.DoString((jit == "jit.off" ? "jit.off()\n" : "") + Game + "\n" + body + "\nfinish()", "game.lua");
    }
}
