namespace TwinOars.Engine.Input;

/// <summary>Keyboard keys the host can report; binding paths name them as "Keyboard/{name}".</summary>
public enum Key
{
    /// <summary>No key; never reported and never bound.</summary>
    None,
    /// <summary>The key marked A on a US layout.</summary>
    A,
    /// <summary>The key marked B on a US layout.</summary>
    B,
    /// <summary>The key marked C on a US layout.</summary>
    C,
    /// <summary>The key marked D on a US layout.</summary>
    D,
    /// <summary>The key marked E on a US layout.</summary>
    E,
    /// <summary>The key marked F on a US layout.</summary>
    F,
    /// <summary>The key marked G on a US layout.</summary>
    G,
    /// <summary>The key marked H on a US layout.</summary>
    H,
    /// <summary>The key marked I on a US layout.</summary>
    I,
    /// <summary>The key marked J on a US layout.</summary>
    J,
    /// <summary>The key marked K on a US layout.</summary>
    K,
    /// <summary>The key marked L on a US layout.</summary>
    L,
    /// <summary>The key marked M on a US layout.</summary>
    M,
    /// <summary>The key marked N on a US layout.</summary>
    N,
    /// <summary>The key marked O on a US layout.</summary>
    O,
    /// <summary>The key marked P on a US layout.</summary>
    P,
    /// <summary>The key marked Q on a US layout.</summary>
    Q,
    /// <summary>The key marked R on a US layout.</summary>
    R,
    /// <summary>The key marked S on a US layout.</summary>
    S,
    /// <summary>The key marked T on a US layout.</summary>
    T,
    /// <summary>The key marked U on a US layout.</summary>
    U,
    /// <summary>The key marked V on a US layout.</summary>
    V,
    /// <summary>The key marked W on a US layout.</summary>
    W,
    /// <summary>The key marked X on a US layout.</summary>
    X,
    /// <summary>The key marked Y on a US layout.</summary>
    Y,
    /// <summary>The key marked Z on a US layout.</summary>
    Z,
    /// <summary>The 0 of the number row (not the keypad).</summary>
    Digit0,
    /// <summary>The 1 of the number row (not the keypad).</summary>
    Digit1,
    /// <summary>The 2 of the number row (not the keypad).</summary>
    Digit2,
    /// <summary>The 3 of the number row (not the keypad).</summary>
    Digit3,
    /// <summary>The 4 of the number row (not the keypad).</summary>
    Digit4,
    /// <summary>The 5 of the number row (not the keypad).</summary>
    Digit5,
    /// <summary>The 6 of the number row (not the keypad).</summary>
    Digit6,
    /// <summary>The 7 of the number row (not the keypad).</summary>
    Digit7,
    /// <summary>The 8 of the number row (not the keypad).</summary>
    Digit8,
    /// <summary>The 9 of the number row (not the keypad).</summary>
    Digit9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The main Enter (Return) key; the keypad's is <see cref="NumpadEnter"/>.</summary>
    Enter,
    /// <summary>The Escape key; on a shown UI screen it goes back first.</summary>
    Escape,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Delete key.</summary>
    Delete,
    /// <summary>The Insert key.</summary>
    Insert,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>The left Shift.</summary>
    LeftShift,
    /// <summary>The right Shift.</summary>
    RightShift,
    /// <summary>The left Control.</summary>
    LeftControl,
    /// <summary>The right Control.</summary>
    RightControl,
    /// <summary>The left Alt.</summary>
    LeftAlt,
    /// <summary>The right Alt (AltGr on some layouts).</summary>
    RightAlt,
    /// <summary>The key marked - on a US layout.</summary>
    Minus,
    /// <summary>The key marked = on a US layout.</summary>
    Equals,
    /// <summary>The key marked [ on a US layout.</summary>
    LeftBracket,
    /// <summary>The key marked ] on a US layout.</summary>
    RightBracket,
    /// <summary>The key marked ; on a US layout.</summary>
    Semicolon,
    /// <summary>The key marked ' on a US layout.</summary>
    Apostrophe,
    /// <summary>The key marked , on a US layout.</summary>
    Comma,
    /// <summary>The key marked . on a US layout.</summary>
    Period,
    /// <summary>The key marked / on a US layout.</summary>
    Slash,
    /// <summary>The key marked \ on a US layout.</summary>
    Backslash,
    /// <summary>The key marked ` on a US layout (left of 1).</summary>
    Backquote,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>The keypad's 0.</summary>
    Numpad0,
    /// <summary>The keypad's 1.</summary>
    Numpad1,
    /// <summary>The keypad's 2.</summary>
    Numpad2,
    /// <summary>The keypad's 3.</summary>
    Numpad3,
    /// <summary>The keypad's 4.</summary>
    Numpad4,
    /// <summary>The keypad's 5.</summary>
    Numpad5,
    /// <summary>The keypad's 6.</summary>
    Numpad6,
    /// <summary>The keypad's 7.</summary>
    Numpad7,
    /// <summary>The keypad's 8.</summary>
    Numpad8,
    /// <summary>The keypad's 9.</summary>
    Numpad9,
    /// <summary>The keypad's Enter.</summary>
    NumpadEnter,
}
