namespace Engine.Desktop.Tests;

/// <summary>Window tests share one display and one graphics driver: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
