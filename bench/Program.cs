using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'
// dotnet run -c Release --project bench -- --breakdown 200 65536 15   (where one update's time goes)
// dotnet run -c Release --project bench -- --frame-bytes   (bytes allocated over 1,000 steady frames)
if (args is ["--frame-bytes"])
{
    HotSync.Bench.Frames.FrameBytes.Run();
    return;
}
if (args is ["--breakdown", var files, var bytes, var runs])
{
    HotSync.Bench.Update.Breakdown.Run(int.Parse(files, CultureInfo.InvariantCulture), int.Parse(bytes, CultureInfo.InvariantCulture),
        int.Parse(runs, CultureInfo.InvariantCulture));
    return;
}
// dotnet run -c Release --project bench -- --link-probe 75              (the delayed link's round trip and throughput; root)
if (args is ["--link-probe", var delay])
{
    HotSync.Bench.Latency.LinkProbe.Run(int.Parse(delay, CultureInfo.InvariantCulture));
    return;
}
// This assembly by name, not through typeof(Program): the launcher's own Program is visible here too.
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
