namespace Engine.Desktop.Tests;

/// <summary>
/// Events the display delivers to the window (keys, typed text, focus, the pointer) reach the engine's input in
/// the next frame, through the window's own event handling. The pointer is moved and pressed on the display
/// itself, since the window reads the mouse from the display.
/// </summary>
public sealed class WindowEventsTests
{
    private const int EscapeScancode = 41, EscapeKey = 27;

    [Fact]
    public void KeysTextFocusAndThePointerReachTheEngine()
    {
        using var test = new TestHost();
        using var pointer = new FakePointer();
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        probe.OnFrame = frame =>
        {
            var window = SdlEvents.CurrentWindow();
            if (frame == 2)
            {
                SdlEvents.Key(window, down: true, EscapeScancode, EscapeKey);
                SdlEvents.Text(window, "正a");
                // Where the window is on the display is known once it is shown.
                var origin = test.Host.Window.Window.ClientBounds.Location;
                pointer.MoveTo(origin.X + 40, origin.Y + 30);
                pointer.Left(down: true);
            }
            if (frame == 3) pointer.Left(down: false);
            if (frame == 4) SdlEvents.Focus(window, focused: false);
            if (frame == 6) Application.Quit(0);
        };

        test.Host.Run();

        Assert.Equal(3, probe.EscapeDownFrame);
        Assert.Equal("正a", probe.Typed);
        Assert.Equal(new Vector3(40, 240 - 30, 0), probe.MouseAtFrame3);
        Assert.Equal([false], probe.FocusChanges);
        // The left button is also finger 0.
        Assert.Equal([(3, TouchPhase.Began, new Vector2(40, 210)), (4, TouchPhase.Ended, new Vector2(40, 210))], probe.Touches);
        Assert.Equal(3, probe.LeftDownFrame);
    }

    private const int SpaceScancode = 44, SpaceKey = 32;

    [Fact]
    public void AButtonPressedAndReleasedWithinOneFrameIsClicked()
    {
        using var test = new TestHost();
        using var pointer = new FakePointer();
        var canvas = new GameObject("Canvas", typeof(Engine.UI.RectTransform));
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var buttonObject = new GameObject("Button", typeof(Engine.UI.RectTransform));
        buttonObject.transform.SetParent(canvas.transform, false);
        ((Engine.UI.RectTransform)buttonObject.transform).sizeDelta = new Vector2(200, 200);
        buttonObject.AddComponent<Engine.UI.Image>();
        var clicks = 0;
        buttonObject.AddComponent<Engine.UI.Button>().onClick.AddListener(() => clicks++);

        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        probe.OnFrame = frame =>
        {
            if (frame == 2)
            {
                var origin = test.Host.Window.Window.ClientBounds.Location;
                pointer.MoveTo(origin.X + 160, origin.Y + 120);
                // Both reach the window before its next frame reads the mouse; a key tap likewise.
                pointer.Left(down: true);
                pointer.Left(down: false);
                var window = SdlEvents.CurrentWindow();
                SdlEvents.Key(window, down: true, SpaceScancode, SpaceKey);
                SdlEvents.Key(window, down: false, SpaceScancode, SpaceKey);
            }
            if (frame == 8) Application.Quit(0);
        };

        test.Host.Run();

        Assert.Equal(1, clicks);
        Assert.Equal(3, probe.LeftDownFrame);
        // The tap came after the click, so it waits behind the click's release (frame 4), then is up a frame later.
        Assert.Equal((4, 5), (probe.SpaceDownFrame, probe.SpaceUpFrame));
        Assert.Equal([(3, TouchPhase.Began, new Vector2(160, 120)), (4, TouchPhase.Ended, new Vector2(160, 120))], probe.Touches);
    }

    private sealed class InputProbe : Behaviour
    {
        private int _frame;
        public Action<int>? OnFrame;
        public int EscapeDownFrame = -1;
        public string Typed = "";
        public Vector3 MouseAtFrame3;
        public readonly List<bool> FocusChanges = [];
        public readonly List<(int, TouchPhase, Vector2)> Touches = [];
        public int LeftDownFrame = -1;
        public int SpaceDownFrame = -1, SpaceUpFrame = -1;

        protected override void Update()
        {
            _frame++;
            if (Input.GetKeyDown(KeyCode.Escape)) EscapeDownFrame = _frame;
            Typed += Input.inputString;
            if (_frame == 3) MouseAtFrame3 = Input.mousePosition;
            if (Input.GetMouseButtonDown(0)) LeftDownFrame = _frame;
            if (Input.GetKeyDown(KeyCode.Space)) SpaceDownFrame = _frame;
            if (Input.GetKeyUp(KeyCode.Space)) SpaceUpFrame = _frame;
            foreach (var touch in Input.touches) Touches.Add((_frame, touch.phase, touch.position));
            OnFrame?.Invoke(_frame);
        }

        protected override void OnApplicationFocus(bool hasFocus) => FocusChanges.Add(hasFocus);
    }
}
