using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace HotSync.Bench.Update;

/// <summary>
/// The first update of 200 changed files of 64 KiB in a fresh process, as a player's launch runs it:
/// nothing compiled yet, no connection open, no TLS session. Every measurement is its own process,
/// and the only update that process runs.
/// </summary>
/// <remarks>
/// Run on its own, without a job on the command line (the job here is what makes every launch cold):
/// <c>dotnet run -c Release --project bench -- --filter '*FreshProcess*'</c>.
/// </remarks>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
[MedianColumn]
public class FreshProcessBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 64 * 1024;

    private Fixture _fixture = null!;

    [GlobalSetup]
    public void Setup() => _fixture = new Fixture();

    [IterationSetup]
    public void ResetPlayer()
    {
        _fixture.Launcher.PrepareChangedFiles();
        DiskState.Settle(_fixture.Launcher.HotUpdateDirectory);
    }

    [Benchmark(Description = "launcher: first AssetUpdate of 200 files in a fresh process")]
    public void Launcher() => _fixture.Launcher.Run();

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    private sealed class Fixture : IDisposable
    {
        private readonly HotSync.TestSupport.TempDirectory _work = new();
        private readonly UpdateServer _server = new(FileCount, FileSize, https: true);

        public Fixture() => Launcher = new LauncherUpdate(_server, _work.Combine("player"));

        public LauncherUpdate Launcher { get; }

        public void Dispose()
        {
            _server.Dispose();
            _work.Dispose();
        }
    }
}
