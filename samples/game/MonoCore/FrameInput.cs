using System.Numerics;

namespace Starfall.Bridge;

/// <summary>
/// One frame's input as plain values: where the pointer is, the arrow keys held, and the taps of this
/// frame (fire: a left click, Space or Enter; pause: Esc; quit: Q).
/// </summary>
public readonly record struct FrameInput(
    Vector2 Pointer,
    bool Left = false,
    bool Right = false,
    bool Fire = false,
    bool Pause = false,
    bool Quit = false);
