using BenchmarkDotNet.Attributes;

namespace HotSync.Bench.Frames;

/// <summary>
/// One steady frame, headless, of each scene; the empty scene is the floor. Each case runs in a
/// process of its own, so the scenes (which are process-wide) never meet.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private FrameScenes _scenes = null!;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetUpEmpty() => _scenes = FrameScenes.Empty();

    [GlobalSetup(Target = nameof(OfflineLoadingScreen))]
    public void SetUpLoading() => _scenes = FrameScenes.OfflineLoadingScreen();

    [GlobalSetup(Target = nameof(GameInPlay))]
    public void SetUpGame() => _scenes = FrameScenes.GameInPlay();

    [GlobalCleanup]
    public void CleanUp() => _scenes.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _scenes.Loop.Step(FrameScenes.FrameSeconds);

    [Benchmark]
    public void OfflineLoadingScreen() => _scenes.Loop.Step(FrameScenes.FrameSeconds);

    [Benchmark]
    public void GameInPlay() => _scenes.Loop.Step(FrameScenes.FrameSeconds);
}
