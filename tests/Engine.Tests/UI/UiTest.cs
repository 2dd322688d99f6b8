namespace Engine.Tests.UI;

/// <summary>A test with its own <see cref="UiScene"/> on a screen of the given size.</summary>
public abstract class UiTest(int screenWidth = 800, int screenHeight = 600) : IDisposable
{
    protected UiScene scene { get; } = new(screenWidth, screenHeight);

    public void Dispose()
    {
        scene.Dispose();
        GC.SuppressFinalize(this);
    }
}
