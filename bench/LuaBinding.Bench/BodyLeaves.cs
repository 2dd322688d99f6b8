/*
 * Attaches a getter and a setter for Body.position to the class as native function pointers. Both
 * find the object by slot and id and return 0 on success, or 1 when no Body is found there.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.Bench;

/// <summary>Body.position as a leaf member, reached through the FFI, as the engine's transforms are.</summary>
public static unsafe class BodyLeaves
{
    /// <summary>
    /// Each pointer's cast must match its method's signature, since the conversion to nint drops
    /// the types.
    /// </summary>
    public static LuaClass<Body> WithLeaves(this LuaClass<Body> c) => c
        .Leaf("position", new LeafCall(LeafShape.GetParts, (nint)(delegate* unmanaged[Cdecl]<int, int, float*, int>)&GetPosition))
        .Leaf("position", new LeafCall(LeafShape.SetParts, (nint)(delegate* unmanaged[Cdecl]<int, int, float, float, float, float, int>)&SetPosition));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPosition(int slot, int id, float* o)
    {
        if (LeafObjects.Get<Body>(slot, id) is not { } body) return 1;
        var p = body.position;
        // Writes three floats, so the caller's buffer must hold at least that many.
        o[0] = p.x; o[1] = p.y; o[2] = p.z;
        return 0;
    }

    /// <summary>
    /// The fourth float, w, is ignored, as a Vector3 has three parts.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPosition(int slot, int id, float x, float y, float z, float w)
    {
        if (LeafObjects.Get<Body>(slot, id) is not { } body) return 1;
        body.position = new Vector3(x, y, z);
        return 0;
    }
}
