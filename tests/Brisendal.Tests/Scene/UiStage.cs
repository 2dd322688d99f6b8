using Engine;
using Engine.UI;
using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.EngineApi;
using LuaBinding.Handles;

namespace Brisendal.Tests.Scene;

/// <summary>
/// A headless engine with a screen, an unscaled canvas named "Canvas" (one UI unit per screen pixel, its centre
/// at the screen's centre), an event system, a script state with the engine's and the host's classes bound, and input played frame by
/// frame. Every log line is recorded.
/// </summary>
public sealed class UiStage : IDisposable
{
    public const float FrameTime = 1f / 60;

    private readonly string _folder = Directory.CreateTempSubdirectory("brisendal-ui-").FullName;

    public EngineRuntime Runtime { get; }
    public InputEventQueue Input { get; } = new();
    public Canvas Canvas { get; }
    public LuaState Lua { get; } = new();
    public List<(string Text, LogType Type)> Logs { get; } = [];

    public UiStage(int width = 1000, int height = 600, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool editor = false)
    {
        KorvaleBehaviour.buttons.Clear();
        Runtime = new EngineRuntime(new EngineOptions
        {
            Platform = platform,
            IsEditor = editor,
            ScreenWidth = width,
            ScreenHeight = height,
            DataPath = _folder,
            PersistentDataPath = _folder,
            PlayerPrefsPath = Path.Combine(_folder, "prefs.json"),
        }, inputBackend: Input);
        Runtime.MakeCurrent();
        Debug.writeToConsole = false;
        Application.logMessageReceived += Record;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // The script manager's order: bind, then start (which runs the value-type scripts).
        EngineBindings.Register(Lua);
        LuaBinder.Register(Lua, HostBindings.Table());
        Lua.Start();
    }

    /// <summary>A rectangle of that size centred in its parent (the canvas by default).</summary>
    public RectTransform AddRect(string name, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var rect = (RectTransform)go.transform;
        rect.sizeDelta = size;
        return rect;
    }

    public Image AddImage(string name, Vector2 size, Transform? parent = null) =>
        AddRect(name, size, parent).gameObject.AddComponent<Image>();

    public Button AddButton(string name, Vector2 size, Transform? parent = null)
    {
        var image = AddImage(name, size, parent);
        return image.gameObject.AddComponent<Button>();
    }

    /// <summary>A script function defined by the chunk, e.g. <c>Function("function(go) seen = go end")</c>.</summary>
    public LuaFunction Function(string source) =>
        (LuaFunction)Lua.DoString("local f = " + source + " return f", "test.lua")[0]!;

    public object? Global(string name) => Lua[name];

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Step(FrameTime);
    }

    public void Click(Vector2 position)
    {
        Input.MouseMove(position);
        Input.MouseDown();
        Frame();
        Input.MouseUp();
        Frame();
    }

    public void Touch(int finger, TouchPhase phase, Vector2 position)
    {
        Input.Touch(finger, phase, position);
        Frame();
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    private void Record(string text, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((text, type));
    }

    public void Dispose()
    {
        Application.logMessageReceived -= Record;
        KorvaleBehaviour.buttons.Clear();
        Lua.Dispose();
        Runtime.Dispose();
        Debug.writeToConsole = true;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
