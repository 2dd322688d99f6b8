/*
 * Supplies native entry points that script code can call with plain numbers in place of the usual
 * Lua stack call. The methods ending in Leaves attach them to a class builder under the names of
 * bound members, and small helpers pair each function pointer with the LeafShape that describes
 * its signature. An object leaf looks its target up by slot and id, calls the engine and reports
 * Done or CouldNot, with results going through Write into the caller's buffer. Time and input
 * leaves have no target and read the current runtime instead.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using LuaBinding.Binding;

namespace LuaBinding.EngineApi;

/// <summary>
/// The leaf members of the engine classes: the members scripts call most (a transform's placement, Rotate and
/// Translate with numbers, points and directions through it, a sprite's colour and flips, a renderer's switch,
/// Time, the mouse), reached through LuaJIT's FFI with plain numbers (see <see cref="LeafShape"/>). Each does exactly what its bound member above
/// does; none can reach script code (no events, no log lines): they get no state, and the engine code they call
/// raises nothing but exceptions, which answer "could not" so the bound member runs and reports the error.
/// Leaves are compiled when first called, for this processor, with the engine code they call inlined: a leaf is
/// never compiled again, so the ahead-of-time image's more general code would stay for good.
/// </summary>
public static unsafe partial class EngineBindings
{
    /// <summary>
    /// A name may take two leaves, one that reads and one that writes, told apart by their shape.
    /// Rotate and Translate spell out the pointer cast because no helper below covers Method3. The
    /// axes and lossyScale get only a read leaf here. The builder is returned, so the call can sit
    /// inside a longer chain.
    /// </summary>
    private static LuaClass<Transform> TransformLeaves(this LuaClass<Transform> c) => c
        .Leaf("position", Get(&GetPosition)).Leaf("position", Set(&SetPosition))
        .Leaf("localPosition", Get(&GetLocalPosition)).Leaf("localPosition", Set(&SetLocalPosition))
        .Leaf("rotation", Get(&GetRotation)).Leaf("rotation", Set(&SetRotation))
        .Leaf("localRotation", Get(&GetLocalRotation)).Leaf("localRotation", Set(&SetLocalRotation))
        .Leaf("eulerAngles", Get(&GetEulerAngles)).Leaf("eulerAngles", Set(&SetEulerAngles))
        .Leaf("localEulerAngles", Get(&GetLocalEulerAngles)).Leaf("localEulerAngles", Set(&SetLocalEulerAngles))
        .Leaf("localScale", Get(&GetLocalScale)).Leaf("localScale", Set(&SetLocalScale))
        .Leaf("Rotate", new LeafCall(LeafShape.Method3, (nint)(delegate* unmanaged[Cdecl]<int, int, float, float, float, int>)&Rotate))
        .Leaf("Translate", new LeafCall(LeafShape.Method3, (nint)(delegate* unmanaged[Cdecl]<int, int, float, float, float, int>)&Translate))
        .Leaf("TransformPoint", Point(&TransformPoint)).Leaf("InverseTransformPoint", Point(&InverseTransformPoint))
        .Leaf("TransformDirection", Point(&TransformDirection)).Leaf("InverseTransformDirection", Point(&InverseTransformDirection))
        .Leaf("right", Get(&GetRight)).Leaf("up", Get(&GetUp)).Leaf("forward", Get(&GetForward))
        .Leaf("lossyScale", Get(&GetLossyScale));

    /// <summary>
    /// The switch is read through a float buffer but written as an int, so its two leaves need
    /// different shapes and signatures.
    /// </summary>
    private static LuaClass<Renderer> RendererLeaves(this LuaClass<Renderer> c) => c
        .Leaf("enabled", GetFlag(&GetRendererEnabled)).Leaf("enabled", SetFlag(&SetRendererEnabled));

    /// <summary>
    /// Colour uses the same shapes as a transform's vectors and rotations, with all four components
    /// filled; the flips use the flag shapes.
    /// </summary>
    private static LuaClass<SpriteRenderer> SpriteRendererLeaves(this LuaClass<SpriteRenderer> c) => c
        .Leaf("color", Get(&GetSpriteColor)).Leaf("color", Set(&SetSpriteColor))
        .Leaf("flipX", GetFlag(&GetFlipX)).Leaf("flipX", SetFlag(&SetFlipX))
        .Leaf("flipY", GetFlag(&GetFlipY)).Leaf("flipY", SetFlag(&SetFlipY));

    /// <summary>
    /// These members belong to a static class, so no slot or id is passed and each leaf simply
    /// returns its number. timeScale and fixedDeltaTime have only read leaves here.
    /// </summary>
    private static LuaClass<LuaStatic> TimeLeaves(this LuaClass<LuaStatic> c) => c
        .Leaf("deltaTime", Number(&DeltaTime)).Leaf("unscaledDeltaTime", Number(&UnscaledDeltaTime))
        .Leaf("smoothDeltaTime", Number(&SmoothDeltaTime)).Leaf("time", Number(&TimeNow))
        .Leaf("unscaledTime", Number(&UnscaledTime)).Leaf("fixedTime", Number(&FixedTime))
        .Leaf("realtimeSinceStartup", Number(&RealtimeSinceStartup)).Leaf("frameCount", Number(&FrameCount))
        .Leaf("timeScale", Number(&TimeScale)).Leaf("fixedDeltaTime", Number(&FixedDeltaTime));

    /// <summary>
    /// A position does not fit in one returned number, so mousePosition fills a buffer and returns
    /// a status, while touchCount returns its value directly.
    /// </summary>
    private static LuaClass<LuaStatic> InputLeaves(this LuaClass<LuaStatic> c) => c
        .Leaf("mousePosition", new LeafCall(LeafShape.StaticParts, (nint)(delegate* unmanaged[Cdecl]<float*, int>)&MousePosition))
        .Leaf("touchCount", Number(&TouchCount));

    // ---- shapes ---------------------------------------------------------------------------------------------

    private static LeafCall Get(delegate* unmanaged[Cdecl]<int, int, float*, int> f) => new(LeafShape.GetParts, (nint)f);
    /// <summary>
    /// The signature always has four floats, however many the member uses. The typed parameter is
    /// also the last point where the compiler checks a leaf's signature, since the cast to nint
    /// drops it.
    /// </summary>
    private static LeafCall Set(delegate* unmanaged[Cdecl]<int, int, float, float, float, float, int> f) => new(LeafShape.SetParts, (nint)f);
    /// <summary>
    /// The pointer type is the same as Get's, so the compiler cannot catch a mix-up between the
    /// two; only the shape says that the single float is a flag.
    /// </summary>
    private static LeafCall GetFlag(delegate* unmanaged[Cdecl]<int, int, float*, int> f) => new(LeafShape.GetFlag, (nint)f);
    /// <summary>
    /// The flag arrives as an int because bool is not blittable, and an UnmanagedCallersOnly method
    /// may not take one.
    /// </summary>
    private static LeafCall SetFlag(delegate* unmanaged[Cdecl]<int, int, int, int> f) => new(LeafShape.SetFlag, (nint)f);
    /// <summary>
    /// Three floats go in and the result comes back through the pointer, which leaves the return
    /// value free for the status.
    /// </summary>
    private static LeafCall Point(delegate* unmanaged[Cdecl]<int, int, float, float, float, float*, int> f) => new(LeafShape.PointMethod, (nint)f);
    /// <summary>
    /// The return value is the number itself, which leaves no room for a status; these leaves
    /// answer NaN where others return CouldNot.
    /// </summary>
    private static LeafCall Number(delegate* unmanaged[Cdecl]<double> f) => new(LeafShape.StaticNumber, (nint)f);

    /// <summary>
    /// The status returned by every leaf that yields an int. CouldNot carries no reason, because
    /// the bound member runs next and produces the real error.
    /// </summary>
    private const int Done = 0, CouldNot = 1;

    /// <summary>
    /// Writes exactly three floats and leaves o[3] alone. Returning Done lets a leaf use the call
    /// as its whole success branch.
    /// </summary>
    private static int Write(float* o, Vector3 v) { o[0] = v.x; o[1] = v.y; o[2] = v.z; return Done; }
    /// <summary>
    /// Needs room for four floats. The order x, y, z, w matches the parameters of the rotation
    /// setters, so a value read here can be passed straight back.
    /// </summary>
    private static int Write(float* o, Quaternion q) { o[0] = q.x; o[1] = q.y; o[2] = q.z; o[3] = q.w; return Done; }
    /// <summary>
    /// Channels go out as r, g, b, a, the order in which SetSpriteColor takes them.
    /// </summary>
    private static int Write(float* o, Color c) { o[0] = c.r; o[1] = c.g; o[2] = c.b; o[3] = c.a; return Done; }
    /// <summary>
    /// A flag becomes 1 or 0 in the first float, so flag getters can share the buffer type of the
    /// vector getters.
    /// </summary>
    private static int Write(float* o, bool flag) { o[0] = flag ? 1 : 0; return Done; }

    // Each leaf: find the object, do the member's work; an exception (a destroyed object) is a "could not".

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetPosition(int slot, int id, float* o)
    {
        // The property is read before Write starts, so a throwing getter leaves the buffer
        // untouched. The catch must stay: an exception that leaves an UnmanagedCallersOnly method
        // cannot be handled by the native caller and ends the process.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.position) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetPosition(int slot, int id, float x, float y, float z, float w)
    {
        // The w parameter is there only to fit the SetParts signature; a position uses x, y and z.
        // A failed lookup returns before anything is assigned.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.position = new Vector3(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetLocalPosition(int slot, int id, float* o)
    {
        // The Vector3 overload of Write is chosen by the property's type, so this leaf fills three
        // floats.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.localPosition) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetLocalPosition(int slot, int id, float x, float y, float z, float w)
    {
        // Done is reached only after the assignment has finished, so a throwing setter is reported
        // as CouldNot and the bound member tries the same write again.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.localPosition = new Vector3(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetRotation(int slot, int id, float* o)
    {
        // Being a Quaternion, the result takes four floats, one more than the position leaves
        // write into the same kind of buffer.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.rotation) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetRotation(int slot, int id, float x, float y, float z, float w)
    {
        // All four components are used, and they are passed on as given; nothing here normalises
        // them.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.rotation = new Quaternion(x, y, z, w); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetLocalRotation(int slot, int id, float* o)
    {
        // Same four-float layout as the rotation leaf, but with the rotation the transform holds
        // relative to its parent.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.localRotation) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetLocalRotation(int slot, int id, float x, float y, float z, float w)
    {
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.localRotation = new Quaternion(x, y, z, w); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetEulerAngles(int slot, int id, float* o)
    {
        // Angles cross as three floats, although the rotation they describe takes four through the
        // rotation leaf.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.eulerAngles) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetEulerAngles(int slot, int id, float x, float y, float z, float w)
    {
        // The fourth float is ignored, as for a position: three angles make up the whole value.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.eulerAngles = new Vector3(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetLocalEulerAngles(int slot, int id, float* o)
    {
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.localEulerAngles) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetLocalEulerAngles(int slot, int id, float x, float y, float z, float w)
    {
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.localEulerAngles = new Vector3(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetLocalScale(int slot, int id, float* o)
    {
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.localScale) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetLocalScale(int slot, int id, float x, float y, float z, float w)
    {
        // The scale is not checked here, so zero and negative components reach the engine
        // unchanged.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.localScale = new Vector3(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Rotate(int slot, int id, float x, float y, float z)
    {
        // Method3 has neither a w nor an output buffer. Only the form with three numbers is
        // served; a call that also names a space or an axis does not fit this signature.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.Rotate(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Translate(int slot, int id, float x, float y, float z)
    {
        // Calls the overload without a space argument, so the engine's default space decides how
        // the offset is applied.
        try { if (LeafObjects.Get<Transform>(slot, id) is not { } t) return CouldNot; t.Translate(x, y, z); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int TransformPoint(int slot, int id, float x, float y, float z, float* o)
    {
        // The argument is rebuilt from its three numbers and the result written as three more, so
        // neither vector has to exist as a Lua object for the call.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.TransformPoint(new Vector3(x, y, z))) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int InverseTransformPoint(int slot, int id, float x, float y, float z, float* o)
    {
        // Has the same signature as the forward conversion, so only the name it is registered
        // under keeps the two directions apart.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.InverseTransformPoint(new Vector3(x, y, z))) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int TransformDirection(int slot, int id, float x, float y, float z, float* o)
    {
        // Points and directions share one shape and differ only in the engine method called;
        // swapping them at registration would still compile.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.TransformDirection(new Vector3(x, y, z))) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int InverseTransformDirection(int slot, int id, float x, float y, float z, float* o)
    {
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.InverseTransformDirection(new Vector3(x, y, z))) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetRight(int slot, int id, float* o)
    {
        // Axes are values the engine gives on request, so this leaf, like those for up and
        // forward, reads the property afresh on each call.
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.right) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetUp(int slot, int id, float* o)
    {
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.up) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetForward(int slot, int id, float* o)
    {
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.forward) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetLossyScale(int slot, int id, float* o)
    {
        try { return LeafObjects.Get<Transform>(slot, id) is { } t ? Write(o, t.lossyScale) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetRendererEnabled(int slot, int id, float* o)
    {
        // The bool picks the flag overload of Write, so only o[0] is set: 1 when enabled, 0 when
        // not.
        try { return LeafObjects.Get<Renderer>(slot, id) is { } r ? Write(o, r.enabled) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetRendererEnabled(int slot, int id, int value)
    {
        // Any nonzero value switches the renderer on: 1 and 2 both give true, and only 0 gives
        // false.
        try { if (LeafObjects.Get<Renderer>(slot, id) is not { } r) return CouldNot; r.enabled = value != 0; return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetSpriteColor(int slot, int id, float* o)
    {
        // Fills all four floats, alpha included, through the Color overload of Write.
        try { return LeafObjects.Get<SpriteRenderer>(slot, id) is { } r ? Write(o, r.color) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetSpriteColor(int slot, int id, float r, float g, float b, float a)
    {
        // The fourth float is alpha and is used, unlike in the vector setters that share this
        // signature.
        try { if (LeafObjects.Get<SpriteRenderer>(slot, id) is not { } s) return CouldNot; s.color = new Color(r, g, b, a); return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetFlipX(int slot, int id, float* o)
    {
        // The lookup asks for a SpriteRenderer because the flips are bound on that class and not
        // on Renderer.
        try { return LeafObjects.Get<SpriteRenderer>(slot, id) is { } r ? Write(o, r.flipX) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetFlipX(int slot, int id, int value)
    {
        // Registered with SetFlag and not Set: int and float arguments may travel in different
        // registers, so a wrong shape would hand this leaf a meaningless value.
        try { if (LeafObjects.Get<SpriteRenderer>(slot, id) is not { } r) return CouldNot; r.flipX = value != 0; return Done; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int GetFlipY(int slot, int id, float* o)
    {
        try { return LeafObjects.Get<SpriteRenderer>(slot, id) is { } r ? Write(o, r.flipY) : CouldNot; } catch (Exception) { return CouldNot; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int SetFlipY(int slot, int id, int value)
    {
        // Takes the flag the same way as flipX, and the two are set independently: writing one
        // leaves the other as it was.
        try { if (LeafObjects.Get<SpriteRenderer>(slot, id) is not { } r) return CouldNot; r.flipY = value != 0; return Done; } catch (Exception) { return CouldNot; }
    }

    // Time and the mouse read the current runtime's clock and input; without a runtime they answer "could not"
    // (the bound member then makes one, which a leaf must not: making one reads files and may log).
    private static FrameClock? Clock => EngineRuntime.CurrentOrNull?.Clock;
    /// <summary>
    /// Looked up on each call and not kept, so a leaf follows whichever runtime is current at that
    /// moment.
    /// </summary>
    private static InputState? InputNow => EngineRuntime.CurrentOrNull?.InputState;

    /// <summary>
    /// NaN marks the missing clock because 0 is a valid answer, for example for a frame in which no
    /// time passed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double DeltaTime() => Clock is { } c ? c.deltaTime : double.NaN;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double UnscaledDeltaTime() => Clock is { } c ? c.unscaledDeltaTime : double.NaN;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double SmoothDeltaTime() => Clock is { } c ? c.smoothDeltaTime : double.NaN;
    /// <summary>
    /// The script name comes from the registration and not from the method: this one serves "time".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double TimeNow() => Clock is { } c ? c.time : double.NaN;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double UnscaledTime() => Clock is { } c ? c.unscaledTime : double.NaN;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double FixedTime() => Clock is { } c ? c.fixedTime : double.NaN;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double RealtimeSinceStartup() => Clock is { } c ? c.realtimeSinceStartup : double.NaN;
    /// <summary>
    /// The shape returns only doubles, so the count is converted; whole numbers stay exact up to 2
    /// to the power of 53.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double FrameCount() => Clock is { } c ? c.frameCount : double.NaN;
    /// <summary>
    /// Reads the value only. A write needs a leaf of another shape, and none is attached for this
    /// name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double TimeScale() => Clock is { } c ? c.timeScale : double.NaN;
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double FixedDeltaTime() => Clock is { } c ? c.fixedDeltaTime : double.NaN;
    /// <summary>
    /// Uses the input state and not the clock. With a runtime but no touches the answer is 0, which
    /// differs from the NaN given without a runtime.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)] private static double TouchCount() => InputNow is { } i ? i.Touches.Count : double.NaN;

    /// <summary>
    /// Static, so it takes only the buffer, which must have room for three floats although the
    /// mouse has two coordinates.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int MousePosition(float* o)
    {
        // The status return makes NaN unnecessary here, and the buffer is left untouched when
        // there is no runtime.
        if (InputNow is not { } input) return CouldNot;
        Vector2 p = input.MousePosition;
        // The third component is padded with 0 so the result has a Vector3's three parts: a mouse
        // at (120, 45) writes 120, 45, 0.
        return Write(o, new Vector3(p.x, p.y, 0));
    }
}
