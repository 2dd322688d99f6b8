using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.UI;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's frame into the window. The engine steps inside the window's frame, so every item is drawn
/// the moment it is handed over, in the order given (back to front), into the window's triangle batch: first
/// each camera with its world items, then the UI and the immediate-mode GUI over the whole window.
/// </summary>
public sealed class WindowRenderBackend : IRenderBackend, IDisposable
{
    private readonly DesktopWindow _window;
    private readonly HashSet<Type> _reportedKinds = [];
    private GpuTextures? _textures;
    private WorldDrawer? _world;
    private UiDrawer? _ui;
    private ScreenSpace _screen;
    private bool _inCamera;

    public WindowRenderBackend(DesktopWindow window) => _window = window;

    /// <summary>Items are drawn into the batch as they come; none is read after its frame.</summary>
    public bool KeepsItems => false;

    /// <summary>Items drawn in the current (or last) frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Lines of text (world and UI) measured since the window started; still text adds none per frame.</summary>
    public long TextLinesMeasured => (_world?.TextLinesMeasured ?? 0) + (_ui?.TextLinesMeasured ?? 0);

    public GpuTextures Textures => _textures ??= new GpuTextures(_window.GraphicsDevice);

    public void BeginFrame(RenderFrameInfo frame)
    {
        ItemsDrawn = 0;
        if (_world is null || _ui is null)
        {
            _world = new WorldDrawer(_window.Batch, Textures, _window.Fonts);
            _ui = new UiDrawer(_window.Batch, _window.Fonts, Textures);
        }
        _screen = new ScreenSpace(_window.BackBufferWidth, _window.BackBufferHeight);
        UseWholeWindow();
    }

    public void Draw(DrawItem item)
    {
        switch (item)
        {
            case CameraDrawItem camera:
                _ui?.EndMasking();
                _inCamera = true;
                _world!.Begin(camera, _screen);
                break;
            case MeshDrawItem mesh when _inCamera:
                _world!.Draw(mesh);
                break;
            case TextDrawItem text when _inCamera:
                _world!.Draw(text);
                break;
            case UIImageItem or UITextItem or UIMeshItem:
                LeaveCamera();
                _ui!.Draw((UIDrawItem)item, _screen);
                break;
            default:
                // Said once per kind, so an unknown kind does not flood the log every frame.
                if (_reportedKinds.Add(item.GetType()))
                    Debug.LogWarning($"the window cannot draw {item.GetType().Name} items{(item is WorldDrawItem ? " outside a camera" : "")}; they are skipped");
                return;
        }
        ItemsDrawn++;
    }

    public void EndFrame()
    {
        _ui?.EndMasking();
        _window.Batch.Flush();
        _window.Batch.Blend = BlendKind.Alpha;
        UseWholeWindow();
    }

    // The UI draws over the whole window in pixels, after the cameras.
    private void LeaveCamera()
    {
        if (_inCamera) UseWholeWindow();
    }

    private void UseWholeWindow()
    {
        _inCamera = false;
        var batch = _window.Batch;
        batch.Viewport = null;
        batch.Clip = null;
        batch.Transform = TriangleBatch.PixelSpace(_screen.Width, _screen.Height);
    }

    public void Dispose() => _textures?.Dispose();
}
