/*
 * Translates MonoGame's keyboard keys into the engine's key codes with one stateless switch, so a
 * result depends on the key alone and calls need no order or set-up. Runs of neighbouring keys are
 * converted by arithmetic, the rest one by one.
 */
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.Desktop.WindowInput;

/// <summary>The engine's key for each key of the window's keyboard; keys the engine does not name map to none.</summary>
public static class KeyMap
{
    /// <summary>
    /// The four range arms add the key's distance from the start of its run to the engine's first
    /// code, so both enums must keep letters, digits, keypad digits and function keys consecutive
    /// and in the same order: Keys.D3 lies 3 after Keys.D0 and gives Alpha0 + 3. A gap or
    /// reordering in either enum would still compile but yield wrong keys. The function key run
    /// stops at F15, so F16 and up reach the last arm and give None, as does any value without an
    /// arm; nothing throws. Punctuation is named by its unshifted US character, hence OemPlus gives
    /// Equals.
    /// </summary>
    public static KeyCode ToKeyCode(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => KeyCode.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => KeyCode.Alpha0 + (key - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => KeyCode.Keypad0 + (key - Keys.NumPad0),
        >= Keys.F1 and <= Keys.F15 => KeyCode.F1 + (key - Keys.F1),
        // Escape doubles as the back key of a phone.
        Keys.Escape => KeyCode.Escape,
        Keys.Back => KeyCode.Backspace,
        Keys.Tab => KeyCode.Tab,
        Keys.Enter => KeyCode.Return,
        Keys.Space => KeyCode.Space,
        Keys.Pause => KeyCode.Pause,
        Keys.Delete => KeyCode.Delete,
        Keys.Insert => KeyCode.Insert,
        Keys.Home => KeyCode.Home,
        Keys.End => KeyCode.End,
        Keys.PageUp => KeyCode.PageUp,
        Keys.PageDown => KeyCode.PageDown,
        Keys.Up => KeyCode.UpArrow,
        Keys.Down => KeyCode.DownArrow,
        Keys.Left => KeyCode.LeftArrow,
        Keys.Right => KeyCode.RightArrow,
        Keys.LeftShift => KeyCode.LeftShift,
        Keys.RightShift => KeyCode.RightShift,
        Keys.LeftControl => KeyCode.LeftControl,
        Keys.RightControl => KeyCode.RightControl,
        Keys.LeftAlt => KeyCode.LeftAlt,
        Keys.RightAlt => KeyCode.RightAlt,
        Keys.CapsLock => KeyCode.CapsLock,
        Keys.NumLock => KeyCode.Numlock,
        Keys.Scroll => KeyCode.ScrollLock,
        Keys.Add => KeyCode.KeypadPlus,
        Keys.Subtract => KeyCode.KeypadMinus,
        Keys.Multiply => KeyCode.KeypadMultiply,
        Keys.Divide => KeyCode.KeypadDivide,
        Keys.Decimal => KeyCode.KeypadPeriod,
        Keys.OemComma => KeyCode.Comma,
        Keys.OemPeriod => KeyCode.Period,
        Keys.OemMinus => KeyCode.Minus,
        Keys.OemPlus => KeyCode.Equals,
        Keys.OemQuestion => KeyCode.Slash,
        Keys.OemSemicolon => KeyCode.Semicolon,
        Keys.OemQuotes => KeyCode.Quote,
        Keys.OemOpenBrackets => KeyCode.LeftBracket,
        Keys.OemCloseBrackets => KeyCode.RightBracket,
        Keys.OemPipe => KeyCode.Backslash,
        Keys.OemTilde => KeyCode.BackQuote,
        _ => KeyCode.None,
    };
}
