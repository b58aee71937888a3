namespace HotSync.Platform.Engine;

/// <summary>Frame timing facts: the last frame's duration, the frame count and the target frame rate.</summary>
public static class GameTime
{
    /// <summary>The rate the frame loop paces itself to when nothing else is set.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Seconds the previous frame took (the given frame time when a test steps the loop).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Frames run so far.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the loop paces itself to; zero or less runs frames back to back.</summary>
    public static int TargetFrameRate { get; set; } = DefaultFrameRate;

    /// <summary>
    /// True while the frame loop runs frames back to back rather than paced (test runs only); frame
    /// counts then say nothing about how long anything took.
    /// </summary>
    public static bool Unpaced { get; internal set; }

    internal static void Reset()
    {
        Unpaced = false;
        DeltaTime = 0;
        FrameCount = 0;
        TargetFrameRate = DefaultFrameRate;
    }
}
