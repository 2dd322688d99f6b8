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

    // The labels of the previous pass in the order they were drawn. Items are immutable, so a label that shows
    // exactly what it showed last time is handed over again instead of made anew: a steady display (a frame-rate
    // counter between its changes) allocates nothing.
    readonly List<UITextItem> labels = [];
    int labelsDrawn;

    void Begin()
    {
        layoutTop = LayoutOrigin;
        labelsDrawn = 0;
    }

    internal UITextItem Label(Rect rect, Color color, string text, GUIStyle style)
    {
        int i = labelsDrawn++;
        if (i < labels.Count && labels[i] is { } last && last.rect.Equals(rect) && last.color.Equals(color) && last.text == text
            && last.fontSize == style.fontSize && last.fontStyle == style.fontStyle && last.alignment == style.alignment
            && last.wrap == style.wordWrap)
            return last;
        var item = new UITextItem
        {
            rect = rect,
            color = color,
            text = text,
            fontSize = style.fontSize,
            fontStyle = style.fontStyle,
            alignment = style.alignment,
            wrap = style.wordWrap,
        };
        if (i < labels.Count) labels[i] = item;
        else labels.Add(item);
        return item;
    }

    internal void Draw(UIDrawItem item) => runtime?.RenderBackend.Draw(item);

    internal void Advance(float pixels) => layoutTop += pixels;
}
