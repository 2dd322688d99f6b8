namespace Engine;

/// <summary>The points of the frame step where subsystems (physics, event system, rendering, GUI) plug in.</summary>
public enum FrameStage
{
    /// <summary>In every fixed step, after FixedUpdate and the routines waiting for it: overlap physics.</summary>
    Physics,
    /// <summary>After Start, before Update: pointer raycasts and pointer, drag and selection events.</summary>
    EventSystem,
    /// <summary>After LateUpdate, inside the render backend's frame: cameras, then screen-space canvases (by order).</summary>
    Render,
    /// <summary>Right before the behaviours' OnGUI calls: the immediate-mode GUI begins its frame.</summary>
    BeforeGui,
    /// <summary>Right after the OnGUI calls, before the render backend ends the frame.</summary>
    AfterGui,
}
