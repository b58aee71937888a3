using System.Numerics;
using Raylib_cs;

namespace HotSync.Platform.Input;

/// <summary>Input read from the Raylib window (polled by Raylib at the end of each drawn frame).</summary>
internal sealed class RaylibInput : IWindowInput
{
    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)(int)key);

    public bool IsKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)(int)key);

    public bool IsButtonDown(MouseButton button) => Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)(int)button);

    public bool IsButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)(int)button);

    public int NextQueuedKey() => Raylib.GetKeyPressed();

    public bool TakeButtonPress(MouseButton button) => MouseButtonEvents.TakePress(button);
}
