using System.Runtime.CompilerServices;

namespace LuaBinding.Binding;

/// <summary>
/// The calling shapes of leaf members: host functions that scripts reach through LuaJIT's FFI as unmanaged
/// function pointers, with plain numbers as arguments and results, instead of through the Lua C API. A leaf
/// never gets the Lua state, so it can never call back into it; it only reads or writes host values. Every
/// shape answers 0 when it did its work and anything else when it could not (a destroyed object, a self of
/// another class): the member's C-API accessor then runs instead and raises the error scripts know.
/// <list type="bullet">
/// <item><see cref="GetParts"/>: <c>int (int slot, int id, float* out)</c>, a math-type variable into out[0..3];</item>
/// <item><see cref="SetParts"/>: <c>int (int slot, int id, float a, float b, float c, float d)</c>;</item>
/// <item><see cref="GetFlag"/>: <c>int (int slot, int id, float* out)</c>, a boolean as out[0] = 0 or 1;</item>
/// <item><see cref="SetFlag"/>: <c>int (int slot, int id, int value)</c>;</item>
/// <item><see cref="Method3"/>: <c>int (int slot, int id, float x, float y, float z)</c>, a method taking three numbers;</item>
/// <item><see cref="PointMethod"/>: <c>int (int slot, int id, float x, float y, float z, float* out)</c>, a method taking a
/// Vector3 and answering one into out[0..2];</item>
/// <item><see cref="StaticNumber"/>: <c>double ()</c>, a static number, NaN for "could not";</item>
/// <item><see cref="StaticParts"/>: <c>int (float* out)</c>, a static math-type variable.</item>
/// </list>
/// <c>slot</c> names the state (its slot among the states) and <c>id</c> the object's id in it; find the object
/// with <see cref="LeafObjects.Get{T}"/>.
/// </summary>
public enum LeafShape { GetParts, SetParts, GetFlag, SetFlag, Method3, PointMethod, StaticNumber, StaticParts }

/// <summary>One leaf member: its shape and the address of its <c>[UnmanagedCallersOnly]</c> host function.</summary>
public readonly record struct LeafCall(LeafShape Shape, nint Function);

/// <summary>What leaf functions use to find their objects.</summary>
public static class LeafObjects
{
    /// <summary>The object with this id in the state of this slot, when it is a live <typeparamref name="T"/>; else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Get<T>(int slot, int id) where T : class
    {
        object? o = Interop.HostFunctions.StateAt(slot)?.Objects.ObjectAt(id);
        // A leaf is nearly always called on exactly its class (a Transform, not a RectTransform): comparing the
        // type is one load, where `as` calls the runtime's cast helper for a class that others derive from.
        return o != null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : o as T;
    }
}
