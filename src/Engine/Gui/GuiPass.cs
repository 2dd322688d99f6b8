using Engine.UI;

namespace Engine;

/// <summary>
/// The immediate-mode GUI of one engine runtime: where the automatic layout has got to in this pass. Each
/// pass starts before the behaviours' <c>OnGUI</c> calls; what they draw goes straight to the render backend,
/// whose frame is open during the pass, so it lands after the canvases.
/// </summary>
public sealed class GuiPass : IEngineService
{
    const float LayoutOrigin = 4f;

    EngineRuntime? runtime;

    internal static GuiPass Current => EngineRuntime.Current.GetService<GuiPass>();

    internal float layoutLeft => LayoutOrigin;

    internal float layoutTop { get; private set; } = LayoutOrigin;

    public void Attach(EngineRuntime engine)
    {
        runtime = engine;
        engine.AddSystem(FrameStage.BeforeGui, Begin);
    }

    void Begin() => layoutTop = LayoutOrigin;

    internal void Draw(UIDrawItem item) => runtime?.RenderBackend.Draw(item);

    internal void Advance(float pixels) => layoutTop += pixels;
}
