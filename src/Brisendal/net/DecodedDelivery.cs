using Engine;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The pump's call of <c>Network.OnSocket(104, envelope)</c> for a decoded message, made by one script function
/// of the state that takes the envelope straight from the pump's table list: no name is joined or looked up
/// from the host, no argument is boxed and no handle is made for the envelope. The function is looked up by name
/// at every message, as the host looks names up (a lookup that fails finds nothing), so a script may replace it.
/// </summary>
internal sealed class DecodedDelivery
{
    /// <summary>The warning when there is no function, as the host's <c>CallFunction</c> words it.</summary>
    public const string Missing = "CallFunction: no script function Network.OnSocket";

    const string Source = """
        local pcall, type = pcall, type
        local function find() return Network.OnSocket end
        -- Calls the handler with the code and the list's table i; false when there is no handler.
        return function(made, i, code)
          local found, handler = pcall(find)
          if not found or type(handler) ~= "function" then return false end
          handler(code, made[i])
          return true
        end
        """;

    readonly LuaFunction deliver;

    DecodedDelivery(LuaFunction deliver) => this.deliver = deliver;

    /// <summary>The delivery for <paramref name="state"/>: <paramref name="last"/> when it serves that state.</summary>
    public static DecodedDelivery For(LuaState state, DecodedDelivery? last) =>
        last != null && last.deliver.State == state && last.deliver.IsAlive
            ? last
            : new DecodedDelivery((LuaFunction)state.DoString(Source, "decoded message delivery")[0]!);

    /// <summary>Calls the handler with table <paramref name="index"/> (0-based) of <paramref name="list"/>; logs
    /// <see cref="Missing"/> when there is none.</summary>
    /// <exception cref="LuaException">the handler failed</exception>
    public void Deliver(DecodedTableList list, int index)
    {
        if (!deliver.Invoke<LuaTable, int, int, bool>(list.ListIn(deliver.State), index + 1, Protocal.Message))
            Debug.LogWarning(Missing);
    }
}
