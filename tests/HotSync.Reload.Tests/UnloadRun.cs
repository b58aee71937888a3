using System.Globalization;
using HotSync.Launcher.Reload;
using HotSync.Platform.Json;
using HotSync.Platform.Modules;

namespace HotSync.Reload.Tests;

/// <summary>
/// Reloads the sample game over and over in this process and prints, after each reload, whether the
/// ended generation's load context is still alive once the collector has run and the managed heap after
/// full collections ("reload 3 collected heap 1345678"). It runs in a process of its own, so that the test
/// runner's own allocations do not show in the heap it measures.
/// </summary>
internal static class UnloadRun
{
    /// <summary>The argument that makes this assembly's entry point run the reloads.</summary>
    public const string Command = "unload-run";

    /// <summary>Frames the game runs between two reloads: its round plays, timers fire, pools fill.</summary>
    private const int FramesPerGeneration = 90;

    public static int Run(int reloads, TextWriter output)
    {
        using var host = new ReloadHost(SampleContent.Game);
        host.Step(FramesPerGeneration);
        for (var reload = 1; reload <= reloads; reload++)
        {
            MapAGameTypeThroughJson();
            var old = ReloadHost.CurrentContext();
            var items = reload % 2 == 1 ? SampleContent.DuskUpdate : SampleContent.Game;
            var outcome = host.ReloadTo(string.Create(CultureInfo.InvariantCulture, $"1.0.{reload}"), items);
            if (outcome != ReloadOutcome.Reloaded)
            {
                output.WriteLine($"reload {reload} {outcome}");
                return 1;
            }
            host.Step(FramesPerGeneration);
            var collected = Collection.Collected(old);
            // The captured lines are this run's own, not the game's.
            host.Log.Clear();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"reload {reload} {(collected ? "collected" : "alive")} heap {HeapAfterFullCollections()}"));
        }
        return 0;
    }

    /// <summary>
    /// Reads and writes the running generation's settings type with the engine's JSON mapper, whose
    /// options cache what they learn of each type: that cache must not outlive the generation.
    /// </summary>
    private static void MapAGameTypeThroughJson()
    {
        var type = ModuleLoader.FindType("Starfall.Shared.GameSettings") ?? throw new InvalidOperationException("The game's settings type is not loaded.");
        var read = typeof(JsonMapper).GetMethod(nameof(JsonMapper.FromJson))!.MakeGenericMethod(type).Invoke(null, ["{\"WaveSize\":3}"])!;
        var written = (string)typeof(JsonMapper).GetMethod(nameof(JsonMapper.ToJson))!.MakeGenericMethod(type).Invoke(null, [read])!;
        if (!written.Contains("\"WaveSize\":3", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The settings did not go through the mapper: " + written);
        }
    }

    private static long HeapAfterFullCollections()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>The entry point of this assembly when it is started as a program rather than by the test runner.</summary>
internal static class Program
{
    public static int Main(string[] args) =>
        args is [UnloadRun.Command, var count] ? UnloadRun.Run(int.Parse(count, CultureInfo.InvariantCulture), Console.Out) : 2;
}
