using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless engine with a screen of a given size, a canvas scaled against 800 x 600 (matching the width),
/// an event system, and helpers that build UI objects and play pointer and keyboard input frame by frame.
/// </summary>
public sealed class UiScene : IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly EngineRuntime runtime;
    readonly InputEventQueue input = new();
    readonly RecordingRenderBackend backend = new();

    public Canvas canvas { get; }

    public UiScene(int screenWidth, int screenHeight)
    {
        runtime = new EngineRuntime(new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight }, backend, input);
        canvas = AddCanvas("Canvas", sortingOrder: 0);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => runtime.Dispose();

    public void SetScreen(int width, int height) => runtime.ScreenState.Resize(width, height);

    public Canvas AddCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800f, 600f);
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    public RectTransform AddRect(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>A rect transform filling its parent.</summary>
    public RectTransform AddStretched(string name, Transform parent)
    {
        RectTransform rt = AddRect(name, parent);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    /// <summary>An image centred in its parent.</summary>
    public Image AddImage(string name, Transform parent, Vector2 size)
    {
        RectTransform rt = AddRect(name, parent);
        rt.sizeDelta = size;
        return rt.gameObject.AddComponent<Image>();
    }

    public Text AddText(string name, Transform parent) => AddStretched(name, parent).gameObject.AddComponent<Text>();

    public void Frame() => runtime.Step(FrameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Frame();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>One frame that holds exactly one fixed step.</summary>
    public void FixedStep() => runtime.Step(Time.fixedDeltaTime);

    public void Press(bool touch, Vector2 position, int fingerId = 0)
    {
        if (touch) input.Touch(fingerId, TouchPhase.Began, position);
        else
        {
            input.MouseMove(position);
            input.MouseDown(0);
        }
        Frame();
    }

    public void Move(bool touch, Vector2 position, int fingerId = 0)
    {
        if (touch) input.Touch(fingerId, TouchPhase.Moved, position);
        else input.MouseMove(position);
        Frame();
    }

    public void Release(bool touch, Vector2 position, int fingerId = 0)
    {
        if (touch) input.Touch(fingerId, TouchPhase.Ended, position);
        else
        {
            input.MouseMove(position);
            input.MouseUp(0);
        }
        Frame();
    }

    /// <summary>Queues whole presses and releases at one place, all to arrive before the next frame.</summary>
    public void QueueClicks(bool touch, Vector2 position, int count)
    {
        if (!touch) input.MouseMove(position);
        for (int i = 0; i < count; i++)
        {
            if (touch)
            {
                input.Touch(0, TouchPhase.Began, position);
                input.Touch(0, TouchPhase.Ended, position);
            }
            else
            {
                input.MouseDown(0);
                input.MouseUp(0);
            }
        }
    }

    public void Click(Vector2 position)
    {
        Press(false, position);
        Release(false, position);
    }

    /// <summary>One frame in which the text was typed ("\b" is backspace, "\n" Enter).</summary>
    public void Type(string text)
    {
        input.Type(text);
        Frame();
    }

    public List<string> RaycastNames(Vector2 position)
    {
        var hits = new List<RaycastResult>();
        EventSystem es = EventSystem.current!;
        es.RaycastAll(new PointerEventData(es) { position = position }, hits);
        return hits.Select(h => h.gameObject!.name).ToList();
    }

    /// <summary>The error lines logged while the action ran.</summary>
    public List<string> CaptureErrors(Action action)
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(text);
        }
        Application.logMessageReceived += OnLog;
        try { action(); }
        finally { Application.logMessageReceived -= OnLog; }
        return errors;
    }

    /// <summary>Everything the last frame handed to the render backend, in order.</summary>
    public List<DrawItem> DrawnItems() => backend.LastFrame!.Items.ToList();

    /// <summary>The text items of the last immediate-mode GUI pass.</summary>
    public List<UITextItem> GuiTexts() => backend.LastFrame!.ItemsOf<UITextItem>().ToList();
}
