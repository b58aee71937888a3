using System.Numerics;

namespace HotSync.Platform.Input;

/// <summary>The keyboard, as of the current frame. Headless, no key is ever down.</summary>
public static class Keyboard
{
    /// <summary>Whether <paramref name="key"/> is held down in this frame.</summary>
    public static bool IsDown(Key key) => InputState.Current.IsKeyDown(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool WasPressed(Key key) => InputState.Current.IsKeyPressed(key);
}

/// <summary>The mouse, as of the current frame. Headless, it rests at the origin with no button down.</summary>
public static class Mouse
{
    /// <summary>Pointer position in screen pixels from the top-left corner.</summary>
    public static Vector2 Position => InputState.Current.MousePosition;

    /// <summary>Whether <paramref name="button"/> is held down in this frame.</summary>
    public static bool IsDown(MouseButton button) => InputState.Current.IsButtonDown(button);

    /// <summary>True in the frame the button went down.</summary>
    public static bool WasPressed(MouseButton button) => InputState.Current.IsButtonPressed(button);
}
