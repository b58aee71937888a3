namespace HotSync.Platform.Input;

/// <summary>Keyboard keys game code can ask about (values are the window's key codes).</summary>
public enum Key
{
    /// <summary>The space bar.</summary>
    Space = 32,
    /// <summary>The apostrophe (') key.</summary>
    Apostrophe = 39,
    /// <summary>The comma key.</summary>
    Comma = 44,
    /// <summary>The minus key.</summary>
    Minus = 45,
    /// <summary>The full-stop key.</summary>
    Period = 46,
    /// <summary>The slash key.</summary>
    Slash = 47,
    /// <summary>The 0 key of the main row.</summary>
    D0 = 48,
    /// <summary>The 1 key of the main row.</summary>
    D1 = 49,
    /// <summary>The 2 key of the main row.</summary>
    D2 = 50,
    /// <summary>The 3 key of the main row.</summary>
    D3 = 51,
    /// <summary>The 4 key of the main row.</summary>
    D4 = 52,
    /// <summary>The 5 key of the main row.</summary>
    D5 = 53,
    /// <summary>The 6 key of the main row.</summary>
    D6 = 54,
    /// <summary>The 7 key of the main row.</summary>
    D7 = 55,
    /// <summary>The 8 key of the main row.</summary>
    D8 = 56,
    /// <summary>The 9 key of the main row.</summary>
    D9 = 57,
    /// <summary>The A key.</summary>
    A = 65,
    /// <summary>The B key.</summary>
    B = 66,
    /// <summary>The C key.</summary>
    C = 67,
    /// <summary>The D key.</summary>
    D = 68,
    /// <summary>The E key.</summary>
    E = 69,
    /// <summary>The F key.</summary>
    F = 70,
    /// <summary>The G key.</summary>
    G = 71,
    /// <summary>The H key.</summary>
    H = 72,
    /// <summary>The I key.</summary>
    I = 73,
    /// <summary>The J key.</summary>
    J = 74,
    /// <summary>The K key.</summary>
    K = 75,
    /// <summary>The L key.</summary>
    L = 76,
    /// <summary>The M key.</summary>
    M = 77,
    /// <summary>The N key.</summary>
    N = 78,
    /// <summary>The O key.</summary>
    O = 79,
    /// <summary>The P key.</summary>
    P = 80,
    /// <summary>The Q key.</summary>
    Q = 81,
    /// <summary>The R key.</summary>
    R = 82,
    /// <summary>The S key.</summary>
    S = 83,
    /// <summary>The T key.</summary>
    T = 84,
    /// <summary>The U key.</summary>
    U = 85,
    /// <summary>The V key.</summary>
    V = 86,
    /// <summary>The W key.</summary>
    W = 87,
    /// <summary>The X key.</summary>
    X = 88,
    /// <summary>The Y key.</summary>
    Y = 89,
    /// <summary>The Z key.</summary>
    Z = 90,
    /// <summary>The Esc key.</summary>
    Escape = 256,
    /// <summary>The Enter (Return) key.</summary>
    Enter = 257,
    /// <summary>The Tab key.</summary>
    Tab = 258,
    /// <summary>The Backspace key.</summary>
    Backspace = 259,
    /// <summary>The Delete key.</summary>
    Delete = 261,
    /// <summary>The right arrow key.</summary>
    Right = 262,
    /// <summary>The left arrow key.</summary>
    Left = 263,
    /// <summary>The down arrow key.</summary>
    Down = 264,
    /// <summary>The up arrow key.</summary>
    Up = 265,
    /// <summary>The F1 function key.</summary>
    F1 = 290,
    /// <summary>The F2 function key.</summary>
    F2 = 291,
    /// <summary>The F3 function key.</summary>
    F3 = 292,
    /// <summary>The F4 function key.</summary>
    F4 = 293,
    /// <summary>The F5 function key.</summary>
    F5 = 294,
    /// <summary>The F6 function key.</summary>
    F6 = 295,
    /// <summary>The F7 function key.</summary>
    F7 = 296,
    /// <summary>The F8 function key.</summary>
    F8 = 297,
    /// <summary>The F9 function key.</summary>
    F9 = 298,
    /// <summary>The F10 function key.</summary>
    F10 = 299,
    /// <summary>The F11 function key.</summary>
    F11 = 300,
    /// <summary>The F12 function key.</summary>
    F12 = 301,
    /// <summary>The left Shift key.</summary>
    LeftShift = 340,
    /// <summary>The left Ctrl key.</summary>
    LeftControl = 341,
    /// <summary>The left Alt key.</summary>
    LeftAlt = 342,
    /// <summary>The right Shift key.</summary>
    RightShift = 344,
    /// <summary>The right Ctrl key.</summary>
    RightControl = 345,
    /// <summary>The right Alt key.</summary>
    RightAlt = 346,
}

/// <summary>Mouse buttons (values are the window's button codes).</summary>
public enum MouseButton
{
    /// <summary>The left (primary) button.</summary>
    Left = 0,

    /// <summary>The right (secondary) button.</summary>
    Right = 1,

    /// <summary>The middle button (the wheel, when pressed).</summary>
    Middle = 2,
}
