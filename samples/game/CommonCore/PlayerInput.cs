namespace Starfall.Shared;

/// <summary>
/// The values carried by the input events. <c>TouchMove</c> carries either a pointer position
/// (the ship follows it) or a steering direction (arrow keys, -1 left, +1 right, for one frame);
/// <c>TouchEnd</c> carries nothing when it fires, or restarts on the game-over screen, and carries
/// the pause mark when the player taps the pause key.
/// </summary>
public static class PlayerInput
{
    private const string Pointer = "pointer";
    private const string Steer = "steer";
    private const string Pause = "pause";

    /// <summary>Values of a <c>TouchMove</c> to the pointer's horizontal position <paramref name="x"/>.</summary>
    public static object[] PointerAt(float x) => [Pointer, x];

    /// <summary>Values of a <c>TouchMove</c> steering by <paramref name="direction"/> for the current frame.</summary>
    public static object[] SteerBy(float direction) => [Steer, Math.Clamp(direction, -1, 1)];

    /// <summary>Values of a <c>TouchEnd</c> of the pause key, which pauses play or resumes it.</summary>
    public static object[] PauseToggle() => [Pause];

    /// <summary>Reads a <c>TouchMove</c>: the pointer position, or null when the event steers.</summary>
    public static float? ReadPointer(object[]? values) =>
        values is [Pointer, float x] ? x : null;

    /// <summary>Reads a <c>TouchMove</c>: the steering direction, or null when the event follows the pointer.</summary>
    public static float? ReadSteer(object[]? values) =>
        values is [Steer, float direction] ? direction : null;

    /// <summary>Reads a <c>TouchEnd</c>: true for the pause key, false for a click or the fire keys.</summary>
    public static bool IsPauseToggle(object[]? values) => values is [Pause];
}
