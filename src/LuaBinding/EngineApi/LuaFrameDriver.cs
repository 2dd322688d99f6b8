using Engine;

namespace LuaBinding.EngineApi;

/// <summary>
/// The script frame driver: a component that fires the scripts' <c>UpdateBeat</c> (in Update),
/// <c>LateUpdateBeat</c> (in LateUpdate) and <c>FixedUpdateBeat</c> (in FixedUpdate, once per fixed step) with
/// the frame's delta time. Add it to the host object and give it the state.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    public LuaState? State { get; set; }

    protected override void Update() => Fire(State?.FrameEvents.Update, Time.deltaTime);

    protected override void LateUpdate() => Fire(State?.FrameEvents.LateUpdate, Time.deltaTime);

    protected override void FixedUpdate() => Fire(State?.FrameEvents.FixedUpdate, Time.fixedDeltaTime);

    private void Fire(Handles.LuaFunction? fire, float deltaTime)
    {
        if (fire is null || State is not { IsDisposed: false }) return;
        fire.Invoke(deltaTime);
    }
}
