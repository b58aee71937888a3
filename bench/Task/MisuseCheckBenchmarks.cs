using BenchmarkDotNet.Attributes;
using Core;

namespace HotSync.Bench.Tasks;

/// <summary>
/// The await of <see cref="AwaitBenchmarks.CTaskRoutine"/> with the checks for a task used after it was consumed
/// (<see cref="CheckMisuse"/> true, as shipped) and without them. Each case runs in a process of its own, so the
/// switch is read before any task exists and the compiled await keeps or drops the checks outright.
/// </summary>
[MemoryDiagnoser]
public class MisuseCheckBenchmarks
{
    [Params(true, false)]
    public bool CheckMisuse { get; set; }

    [GlobalSetup]
    public void SetUp() => AppContext.SetSwitch(TaskCore.MisuseCheckOffSwitch, !CheckMisuse);

    [Benchmark]
    public int CTaskRoutine() => AwaitBenchmarks.AwaitPendingCTask();
}
