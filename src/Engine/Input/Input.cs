/*
 * Stateless facade over the InputState of the current runtime: a query forwards to that object,
 * whose sets of held, pressed and released keys are rebuilt or updated in BeginFrame. Answers
 * therefore stay the same for the whole frame, however often they are asked. Mouse buttons share
 * the key sets through MouseKey, string overloads pass through ParseKey first, and axes are
 * computed from held keys.
 */
namespace Engine;

/// <summary>
/// Keys, mouse and touches of the current frame for the current engine runtime (see <see cref="InputState"/>).
/// Positions are screen pixels with the origin at the bottom left. Escape is also the phone's back key.
/// </summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access and not cached, so queries follow whichever runtime is current at
    /// the time of the call.
    /// </summary>
    private static InputState State => EngineRuntime.Current.InputState;

    public static bool GetKey(KeyCode key) => State.IsHeld(key);
    public static bool GetKeyDown(KeyCode key) => State.WasPressed(key);
    public static bool GetKeyUp(KeyCode key) => State.WasReleased(key);
    public static bool GetKey(string name) => GetKey(ParseKey(name));
    public static bool GetKeyDown(string name) => GetKeyDown(ParseKey(name));
    public static bool GetKeyUp(string name) => GetKeyUp(ParseKey(name));

    /// <summary>
    /// Buttons 0 to 6 map to consecutive codes from KeyCode.Mouse0; other numbers become
    /// KeyCode.None instead of throwing.
    /// </summary>
    public static bool GetMouseButton(int button) => State.IsHeld(InputState.MouseKey(button));
    public static bool GetMouseButtonDown(int button) => State.WasPressed(InputState.MouseKey(button));
    public static bool GetMouseButtonUp(int button) => State.WasReleased(InputState.MouseKey(button));

    public static Vector3 mousePosition => State.MousePosition;
    public static Vector2 mouseScrollDelta => State.MouseScrollDelta;
    public static bool mousePresent => true;
    /// <summary>Characters typed this frame ("\b" for backspace, "\n" for Enter).</summary>
    public static string inputString => State.TypedText;
    /// <summary>
    /// Mouse buttons count too, since they are held in the same set as keys.
    /// </summary>
    public static bool anyKey => State.AnyHeld;
    public static bool anyKeyDown => State.AnyPressed;

    public static int touchCount => State.Touches.Count;
    /// <summary>
    /// Copies the list into a new array on each read; in a loop, touchCount with GetTouch avoids
    /// that.
    /// </summary>
    public static Touch[] touches => State.Touches.ToArray();
    public static bool touchSupported => EngineRuntime.Current.AppState.IsMobilePlatform;
    public static bool multiTouchEnabled { get; set; } = true;

    public static Touch GetTouch(int index)
    {
        IReadOnlyList<Touch> list = State.Touches;
        if (index < 0 || index >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Input.GetTouch({index}): there are {list.Count} touches this frame.");
        return list[index];
    }

    /// <summary>-1, 0 or 1 from the arrow keys and WASD for "Horizontal" and "Vertical"; 0 for other axes.</summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => Direction(KeyCode.RightArrow, KeyCode.D) - Direction(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Direction(KeyCode.UpArrow, KeyCode.W) - Direction(KeyCode.DownArrow, KeyCode.S),
        _ => 0f,
    };

    /// <summary>
    /// Unsmoothed: the value jumps straight between -1, 0 and 1.
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    /// <summary>
    /// Either key gives 1 and both together still give 1, so the axis stays within -1..1 and
    /// opposite directions cancel to 0.
    /// </summary>
    private static float Direction(KeyCode arrow, KeyCode letter) => GetKey(arrow) || GetKey(letter) ? 1f : 0f;

    private static KeyCode ParseKey(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        // Order matters: a single digit is caught before Enum.TryParse, which would read "5" as
        // the numeric enum value 5 instead of Alpha5. The letter cast relies on KeyCode letters
        // having their lowercase character codes.
        return n switch
        {
            "escape" or "esc" => KeyCode.Escape,
            "enter" or "return" => KeyCode.Return,
            "space" => KeyCode.Space,
            "backspace" => KeyCode.Backspace,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            _ when n.Length == 1 && n[0] is >= 'a' and <= 'z' => (KeyCode)n[0],
            _ when n.Length == 1 && n[0] is >= '0' and <= '9' => KeyCode.Alpha0 + (n[0] - '0'),
            _ when Enum.TryParse(name, true, out KeyCode k) => k,
            _ => throw new ArgumentException($"Input key name '{name}' is unknown; use a KeyCode or a name such as \"escape\", \"a\", \"space\".", nameof(name)),
        };
    }
}
