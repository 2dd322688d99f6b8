namespace Engine.UI;

/// <summary>
/// The UI's part of one engine runtime: it runs the current event system in the frame's event-system slot and
/// hands the canvases' draw items to the render backend after the cameras. Created by the first canvas or
/// event system of the runtime.
/// </summary>
public sealed class UISystem : IEngineService
{
    /// <summary>Order of the canvas pass among the render systems: after the cameras, which draw at order 0.</summary>
    public const int CanvasRenderOrder = 1000;

    EngineRuntime? runtime;

    /// <summary>The event system chosen with <see cref="EventSystem.current"/>, if any.</summary>
    internal EventSystem? chosenEventSystem { get; set; }

    internal static UISystem Current => EngineRuntime.Current.GetService<UISystem>();

    public void Attach(EngineRuntime engine)
    {
        runtime = engine;
        engine.AddSystem(FrameStage.EventSystem, EventSystem.ProcessCurrent);
        engine.AddSystem(FrameStage.Render, DrawCanvases, CanvasRenderOrder);
    }

    readonly List<UIDrawItem> drawItems = [];
    readonly List<Canvas> rootCanvases = [];

    /// <summary>
    /// The enabled root canvases in draw order, taken from the scene's kept list of canvases, so finding them
    /// costs nothing like a walk of the scene. The list is reused: read it before the next call.
    /// </summary>
    internal List<Canvas> RootCanvases()
    {
        Canvas.FillRootCanvasesInDrawOrder(rootCanvases);
        return rootCanvases;
    }

    void DrawCanvases()
    {
        if (runtime == null) return;
        IRenderBackend backend = runtime.RenderBackend;
        Canvas.CollectDrawItems(drawItems);
        foreach (UIDrawItem item in drawItems) backend.Draw(item);
        // The backend has them now; holding them here would keep old frames' items alive.
        drawItems.Clear();
    }
}
