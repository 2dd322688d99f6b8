/*
 * Checks how window readings become engine input events. Each test builds `WindowInputFrame`
 * values by hand, so no window is needed, and passes them through `Events`, which has a
 * `WindowInputBackend` collect one frame and then drains what it produced. The backend remembers
 * the previous reading, so one instance serves a whole test and the expected lists hold only what
 * changed since the frame before. The lists are compared in order, so the sequence of events is
 * checked too. `KeyMap` is tested directly.
 */
using Engine.Desktop.WindowInput;
using Keys = Microsoft.Xna.Framework.Input.Keys;
using Point = Microsoft.Xna.Framework.Point;

namespace Engine.Desktop.Tests;

public sealed class WindowInputBackendTests
{
    private const int ScreenHeight = 240;

    /// <summary>
    /// The defaults describe an idle frame with the pointer at (10, 20), so a test names only what
    /// differs. Null for `focus` or `minimised` means no change was reported, which is distinct
    /// from false.
    /// </summary>
    private static WindowInputFrame Frame(int x = 10, int y = 20, bool left = false, bool right = false, Keys[]? keys = null,
        string text = "", float scroll = 0, bool? focus = null, bool? minimised = null) =>
        new(new Point(x, y), left, right, false, scroll, keys ?? [], text, focus, minimised);

    /// <summary>
    /// Starts a fresh list for each frame, so a caller sees only the events drained after this
    /// `Collect`.
    /// </summary>
    private static List<InputEvent> Events(WindowInputBackend backend, WindowInputFrame frame)
    {
        backend.Collect(frame, ScreenHeight);
        var events = new List<InputEvent>();
        backend.DrainEvents(events);
        return events;
    }

    /// <summary>
    /// Window y counts down from the top and engine y up from the bottom: row 20 of 240 becomes 240
    /// - 20 = 220. The first reading reports a move even though nothing precedes it; the same
    /// reading again reports nothing.
    /// </summary>
    [Fact]
    public void TheMouseIsAPointerWithABottomLeftOriginAndTheLeftButtonIsFingerZero()
    {
        var backend = new WindowInputBackend();
        Assert.Equal([InputEvent.MouseMove(new Vector2(10, 220))], Events(backend, Frame()));
        Assert.Equal([], Events(backend, Frame()));

        Assert.Equal(
            [InputEvent.MouseButtonDown(0), InputEvent.TouchEvent(0, TouchPhase.Began, new Vector2(10, 220))],
            Events(backend, Frame(left: true)));
        Assert.Equal(
            [InputEvent.MouseMove(new Vector2(30, 200)), InputEvent.TouchEvent(0, TouchPhase.Moved, new Vector2(30, 200))],
            Events(backend, Frame(x: 30, y: 40, left: true)));
        // Two changes in one frame: the left button's release and its touch end come before the
        // right button's press, which has no touch of its own.
        Assert.Equal(
            [InputEvent.MouseButtonUp(0), InputEvent.TouchEvent(0, TouchPhase.Ended, new Vector2(30, 200)), InputEvent.MouseButtonDown(1)],
            Events(backend, Frame(x: 30, y: 40, right: true)));
        // Moving with only the right button held is no touch.
        Assert.Equal([InputEvent.MouseMove(new Vector2(35, 200))], Events(backend, Frame(x: 35, y: 40, right: true)));
    }

    [Fact]
    public void KeysAreReportedWhenTheyGoDownAndUpWithEscapeAsTheBackKey()
    {
        var backend = new WindowInputBackend();
        Events(backend, Frame());
        Assert.Equal([InputEvent.KeyDown(KeyCode.Escape), InputEvent.KeyDown(KeyCode.A)], Events(backend, Frame(keys: [Keys.Escape, Keys.A])));
        Assert.Equal([], Events(backend, Frame(keys: [Keys.Escape, Keys.A])));
        // A stays held and gives no event, while the release of Escape is listed ahead of the
        // press of Enter.
        Assert.Equal([InputEvent.KeyUp(KeyCode.Escape), InputEvent.KeyDown(KeyCode.Return)], Events(backend, Frame(keys: [Keys.A, Keys.Enter])));
        // A key the engine has no name for is left out.
        Assert.Equal([InputEvent.KeyUp(KeyCode.A), InputEvent.KeyUp(KeyCode.Return)], Events(backend, Frame(keys: [Keys.BrowserBack])));
    }

    [Fact]
    public void PressesAndReleasesHeardBetweenFramesComeFirstAndTheFramesReadingMendsTheRest()
    {
        var backend = new WindowInputBackend();
        Events(backend, Frame());
        // The pointer rests at (10, 20) with no button held, but the changes heard in between
        // carry a full click at (50, 40) and a tap of A. Comparing the two frames' readings alone
        // would miss both.
        var tap = Frame(keys: [Keys.B]) with
        {
            ButtonChanges = [new ButtonChange(0, true, new Point(50, 40)), new ButtonChange(0, false, new Point(50, 40))],
            KeyChanges = [new KeyChange(KeyCode.A, true), new KeyChange(KeyCode.A, false)],
        };
        // The click happens at its own position, (50, 240 - 40 = 200), and only then does the
        // pointer return to the frame's reading at (10, 220). No touch moves with it, as the
        // finger was already lifted.
        Assert.Equal(
            [
                InputEvent.MouseMove(new Vector2(50, 200)), InputEvent.MouseButtonDown(0), InputEvent.TouchEvent(0, TouchPhase.Began, new Vector2(50, 200)),
                InputEvent.MouseButtonUp(0), InputEvent.TouchEvent(0, TouchPhase.Ended, new Vector2(50, 200)),
                InputEvent.MouseMove(new Vector2(10, 220)),
                InputEvent.KeyDown(KeyCode.A), InputEvent.KeyUp(KeyCode.A),
                // B went down unheard: the frame's reading adds it.
                InputEvent.KeyDown(KeyCode.B),
            ],
            Events(backend, tap));
    }

    [Theory]
    [MemberData(nameof(OneFrameCases))]
    public void TextScrollFocusAndMinimisingBecomeTheirEvents(WindowInputFrame frame, InputEvent expected)
    {
        var backend = new WindowInputBackend();
        // Uses up the first frame's mouse move, which would otherwise stand beside the single
        // expected event.
        Events(backend, Frame());
        Assert.Equal([expected], Events(backend, frame));
    }

    public static TheoryData<WindowInputFrame, InputEvent> OneFrameCases => new()
    {
        { Frame(text: "正在\b\n"), InputEvent.TextTyped("正在\b\n") },
        { Frame(scroll: -1), InputEvent.MouseScroll(new Vector2(0, -1)) },
        { Frame(focus: false), InputEvent.FocusChanged(false) },
        { Frame(minimised: true), InputEvent.PauseChanged(true) },
        { Frame(minimised: false), InputEvent.PauseChanged(false) },
    };

    [Theory]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Q, KeyCode.Q)]
    [InlineData(Keys.D7, KeyCode.Alpha7)]
    [InlineData(Keys.NumPad3, KeyCode.Keypad3)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.OemTilde, KeyCode.BackQuote)]
    public void KeysMapToTheEnginesNames(Keys key, KeyCode code) => Assert.Equal(code, KeyMap.ToKeyCode(key));
}
