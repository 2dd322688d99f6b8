namespace Engine;

/// <summary>
/// One thing to draw, handed to the <see cref="IRenderBackend"/> in drawing order. Each subsystem derives its own
/// kinds (sprites, lines, meshes, text, UI quads, GUI labels) with the data the window backend needs.
/// </summary>
public abstract record DrawItem;
