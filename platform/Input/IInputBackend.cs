using System.Numerics;

namespace HotSync.Platform.Input;

/// <summary>Where input comes from: the Raylib window, or nowhere when headless.</summary>
internal interface IInputBackend
{
    /// <summary>Called by the frame loop at the start of each frame: what arrived since the last frame becomes this frame's input.</summary>
    void BeginFrame();

    bool IsKeyDown(Key key);
    bool IsKeyPressed(Key key);
    Vector2 MousePosition { get; }
    bool IsButtonDown(MouseButton button);
    bool IsButtonPressed(MouseButton button);
}

/// <summary>The input backend in use; the frame host picks it.</summary>
internal static class InputState
{
    internal static IInputBackend Current { get; private set; } = NullInput.Instance;

    internal static void Use(IInputBackend backend) => Current = backend;
}

/// <summary>Headless input: nothing is ever pressed and the mouse rests at the origin.</summary>
internal sealed class NullInput : IInputBackend
{
    public static readonly NullInput Instance = new();

    public Vector2 MousePosition => Vector2.Zero;

    public void BeginFrame()
    {
    }

    public bool IsKeyDown(Key key) => false;

    public bool IsKeyPressed(Key key) => false;

    public bool IsButtonDown(MouseButton button) => false;

    public bool IsButtonPressed(MouseButton button) => false;
}
