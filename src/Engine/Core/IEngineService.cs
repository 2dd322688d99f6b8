namespace Engine;

/// <summary>
/// A per-runtime subsystem state (render lists, physics world, event system) reached with
/// <see cref="EngineRuntime.GetService{T}"/>; told its runtime once, when created, so it can add its frame systems.
/// </summary>
public interface IEngineService
{
    void Attach(EngineRuntime runtime);
}
