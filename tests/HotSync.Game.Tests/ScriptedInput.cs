using System.Numerics;
using HotSync.Platform.Input;

namespace HotSync.Game.Tests;

/// <summary>Input a test sets up before a frame: the keys and buttons pressed in it, and where the pointer rests.</summary>
internal sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> _keysNext = [];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _buttonsNext = [];
    private readonly HashSet<MouseButton> _buttons = [];

    public Vector2 MousePosition { get; set; } = new(640, 360);

    /// <summary>Taps <paramref name="key"/> before the next frame.</summary>
    public void Press(Key key) => _keysNext.Add(key);

    /// <summary>Clicks <paramref name="button"/> before the next frame.</summary>
    public void Click(MouseButton button = MouseButton.Left) => _buttonsNext.Add(button);

    public void BeginFrame()
    {
        Move(_keysNext, _keys);
        Move(_buttonsNext, _buttons);
    }

    public bool IsKeyDown(Key key) => false;

    public bool IsKeyPressed(Key key) => _keys.Contains(key);

    public bool IsButtonDown(MouseButton button) => false;

    public bool IsButtonPressed(MouseButton button) => _buttons.Contains(button);

    private static void Move<T>(HashSet<T> from, HashSet<T> to)
    {
        to.Clear();
        to.UnionWith(from);
        from.Clear();
    }
}
