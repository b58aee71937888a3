namespace Starfall.Shared;

/// <summary>
/// The length of the frame being simulated, in seconds. The engine bridge sets it before each
/// update pass; tests set it by hand to step the world at a fixed rate.
/// </summary>
public static class FrameClock
{
    /// <summary>Longest step the rules take at once, so a stalled frame cannot tunnel objects through the ship.</summary>
    public const float MaxStep = 0.05f;

    private static float s_deltaSeconds = 1f / 60;

    /// <summary>Seconds covered by the current frame, clamped to 0..<see cref="MaxStep"/>.</summary>
    public static float DeltaSeconds
    {
        get => s_deltaSeconds;
        set => s_deltaSeconds = Math.Clamp(value, 0, MaxStep);
    }
}
