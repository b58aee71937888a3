using System.Globalization;

namespace HotSync.Bench.Frames;

/// <summary>
/// The direct measurement: bytes this thread allocated over 1,000 steady frames of each scene,
/// after a warm-up, read from the runtime's per-thread counter (exact, unlike a sampled profile).
/// </summary>
internal static class FrameBytes
{
    public const int WarmUpFrames = 100;
    public const int MeasuredFrames = 1000;

    public static void Run()
    {
        Report("empty scene", FrameScenes.Empty, paced: false);
        Report("offline loading screen", FrameScenes.OfflineLoadingScreen, paced: false);
        Report("game in play", FrameScenes.GameInPlay, paced: false);
        // The whole loop as the launcher runs it: frames paced to 60 a second on the system clock,
        // the waits between them included (about 17 s each).
        Report("offline loading, paced", FrameScenes.OfflineLoadingScreen, paced: true);
        Report("game in play, paced", FrameScenes.GameInPlay, paced: true);
    }

    private static void Report(string name, Func<FrameScenes> build, bool paced)
    {
        using var scenes = build();
        var fieldCount = scenes.FieldCount;
        Action<int> frames = paced ? count => scenes.RunPaced(count) : scenes.Frames;
        frames(WarmUpFrames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames(MeasuredFrames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (scenes.FieldCount != fieldCount)
        {
            throw new InvalidOperationException($"The {name} changed during the measured frames ({fieldCount} objects, then {scenes.FieldCount}).");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {allocated,9} B over {MeasuredFrames} frames = {(double)allocated / MeasuredFrames,8:0.0} B per frame"));
    }
}
