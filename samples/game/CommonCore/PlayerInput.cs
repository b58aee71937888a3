namespace Starfall.Shared;

/// <summary>
/// The values carried by the input events. <c>TouchMove</c> carries either a pointer position
/// (the ship follows it) or a steering direction (arrow keys, -1 left, +1 right, for one frame);
/// <c>TouchEnd</c> carries nothing: it fires, or restarts on the game-over screen.
/// </summary>
public static class PlayerInput
{
    private const string Pointer = "pointer";
    private const string Steer = "steer";

    /// <summary>Values of a <c>TouchMove</c> to the pointer's horizontal position <paramref name="x"/>.</summary>
    public static object[] PointerAt(float x) => [Pointer, x];

    /// <summary>Values of a <c>TouchMove</c> steering by <paramref name="direction"/> for the current frame.</summary>
    public static object[] SteerBy(float direction) => [Steer, Math.Clamp(direction, -1, 1)];

    /// <summary>Reads a <c>TouchMove</c>: the pointer position, or null when the event steers.</summary>
    public static float? ReadPointer(object[]? values) =>
        values is [Pointer, float x] ? x : null;

    /// <summary>Reads a <c>TouchMove</c>: the steering direction, or null when the event follows the pointer.</summary>
    public static float? ReadSteer(object[]? values) =>
        values is [Steer, float direction] ? direction : null;
}
