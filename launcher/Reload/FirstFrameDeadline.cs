using HotSync.Platform.Logging;

namespace HotSync.Launcher.Reload;

/// <summary>
/// The deadline of a new generation's first frame. A first frame that never returns holds the main
/// thread, so nothing on it can notice: a timer on a thread of its own marks the version broken once
/// the deadline passes (the next cold start then plays the installed version, which the reload never
/// switched away from) and ends the process, which cannot get its main thread back.
/// </summary>
/// <remarks>
/// Ten seconds: an entry's first frame builds the game's entity tree from bytes already in memory,
/// which takes milliseconds on any machine a game runs on, so ten seconds only ever catches a frame that
/// is not coming back, while a slow disk or a busy machine stays far inside it.
/// </remarks>
internal sealed class FirstFrameDeadline : IDisposable
{
    /// <summary>How long a new generation's first frame may take.</summary>
    public static TimeSpan Limit { get; internal set; } = TimeSpan.FromSeconds(10);

    /// <summary>The exit code of a process ended because a first frame never returned.</summary>
    public const int HungExitCode = 75;

    private readonly Timer _timer;
    private int _settled;

    private FirstFrameDeadline(string version, string previous, BrokenVersionMarker marker)
    {
        _timer = new Timer(_ => Expire(version, previous, marker), null, Limit, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Starts the deadline of <paramref name="version"/>'s first frame; <paramref name="previous"/> is the version the next start plays instead.</summary>
    public static FirstFrameDeadline Start(string version, string previous, BrokenVersionMarker marker) => new(version, previous, marker);

    /// <summary>The first frame has returned (run or failed): the deadline no longer applies.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _settled, 1) == 0)
        {
            _timer.Dispose();
        }
    }

    private void Expire(string version, string previous, BrokenVersionMarker marker)
    {
        if (Interlocked.Exchange(ref _settled, 1) != 0)
        {
            return;
        }
        // A marker that cannot be written is logged by Mark itself; this line then does not claim it.
        var marked = marker.Mark(version, previous);
        EngineLog.Error($"The first frame of version {version} has not returned after {Limit.TotalSeconds:0} s: "
            + (marked ? "it is marked broken, " : "") + $"the game ends, and the next start plays version {previous}");
        Environment.Exit(HungExitCode);
    }
}
