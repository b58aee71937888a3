using System.Globalization;
using HotSync.Platform.IO;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// An update from 1.0.0 whose large file is cut off part way, by a SIGKILL at a random moment of its
/// transfer or by an I/O error at each step of it: the installed files stay one version whole, and the
/// next launch enters the new version having fetched only what was missing: nothing of a file that had
/// arrived, else the bytes past what the kept file's record holds, asked for as a range.
/// </summary>
public sealed class ResumeSweepTests(ResumeSite resume, ITestOutputHelper output) : IClassFixture<ResumeSite>
{
    private const int Kills = 24;
    private const int Seed = 20260104;

    private readonly CrashSite _site = resume.Site;

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void KillDuringTheLargeTransfer_NextLaunchFetchesOnlyWhatIsMissing(int downloadConcurrency)
    {
        var random = new Random(Seed + downloadConcurrency);
        // Killed once the large file's temporary file has grown past a random share of it: on loopback the
        // transfer takes tens of milliseconds, less than the spread of the launches' start-up, so a time
        // alone would mostly miss it. A few kills come after the last byte.
        var kills = Enumerable.Range(0, Kills).Select(i => (Case: i, Share: random.NextDouble() * 1.05)).ToArray();
        var continued = 0;
        var name = Sweep.Name("resume-kill", downloadConcurrency);

        var (problems, elapsed) = Sweep.Run(kills, kill => _site.InCase($"{name}-{kill.Case}", StartingPoint.Upgrade, folder =>
        {
            var killed = RunAndKillAt(folder, downloadConcurrency, (long)(kill.Share * ResumeSite.LargeFileBytes));
            var where = $"kill {kill.Case} {(killed is { } length ? $"at {length} bytes of the large file" : "not sent: the launch ended first")}";
            if (folder.OneVersionProblem(_site) is { } mixed)
            {
                return $"{where}: {mixed}";
            }
            var problem = NextLaunchProblem(folder, downloadConcurrency, out var resumedFrom);
            if (resumedFrom > 0)
            {
                Interlocked.Increment(ref continued);
            }
            return problem is null ? null : $"{where}: {problem}";
        }));

        Sweep.Report(output, name, FormattableString.Invariant(
            $"SIGKILL during a {ResumeSite.LargeFileBytes >> 20} MiB transfer from 1.0.0{Sweep.Transfers(downloadConcurrency)} (seed {Seed + downloadConcurrency}): {Kills} kills, {continued} continued by the next launch, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
        Assert.True(continued >= Kills / 4, $"only {continued} of {Kills} kills left a transfer that the next launch continued");
    }

    [Fact]
    public void IoErrorAtEachStepOfTheLargeTransfer_NextLaunchFetchesOnlyWhatIsMissing()
    {
        var (steps, _) = _site.Trace(StartingPoint.Upgrade);
        var ofLargeFile = steps.Where(s => s.Target.Contains(LargeLeaf, StringComparison.Ordinal)).ToArray();
        Assert.True(ofLargeFile.Length >= 20, $"only {ofLargeFile.Length} steps of the large file");
        var cases = ofLargeFile.SelectMany(step => new[] { (Step: step, FromStepOn: false), (Step: step, FromStepOn: true) }).ToArray();

        var (problems, elapsed) = Sweep.Run(cases, c =>
        {
            var diskFull = c.Step.Number % 2 == (c.FromStepOn ? 0 : 1);
            var plan = $"{(diskFull ? "enospc" : "eacces")}@{c.Step.Number}{(c.FromStepOn ? "+" : "")}";
            var where = $"{plan} ({c.Step.Kind} {c.Step.Target})";
            return _site.InCase($"resume-io-{c.Step.Number}-{c.FromStepOn}", StartingPoint.Upgrade, folder =>
            {
                var failing = _site.Launch(folder.DataPath, plan);
                if (failing.Result.ExitCode != 0)
                {
                    return $"{where}: the launch did not end normally\n{failing}";
                }
                if (folder.ProblemWithoutBrokenFiles(_site) is { } broken)
                {
                    return $"{where}: {broken}";
                }
                return NextLaunchProblem(folder, 1, out _) is { } problem ? $"{where}, then a launch without faults: {problem}" : null;
            });
        });

        Sweep.Report(output, "resume-io-errors", FormattableString.Invariant(
            $"I/O errors at each of the {ofLargeFile.Length} steps of a {ResumeSite.LargeFileBytes >> 20} MiB transfer from 1.0.0, once and from the step on: {cases.Length} launches, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    private static string LargeLeaf => Path.GetFileName(CrashSite.LargeFileName);

    /// <summary>
    /// Runs the next launch (traced, so its transfers are noted) and checks that it entered the new version
    /// whole and fetched of the large file exactly what was missing; <paramref name="resumedFrom"/> is where
    /// it continued the file (0: from the start, or not fetched).
    /// </summary>
    private string? NextLaunchProblem(PlayerFolder folder, int downloadConcurrency, out long resumedFrom)
    {
        resumedFrom = 0;
        var kept = KeptBytes(folder);
        var next = _site.Launch(folder.DataPath, "trace", downloadConcurrency: downloadConcurrency);
        if (folder.ProblemAfterRecovery(next, _site) is { } problem)
        {
            return problem;
        }
        var transfers = next.Result.StandardError.Split('\n')
            .Where(l => l.StartsWith(FaultPoints.NotePrefix, StringComparison.Ordinal) && l.TrimEnd('\r').EndsWith("/" + CrashSite.LargeFileName, StringComparison.Ordinal))
            .Select(ParseTransfer).ToArray();
        if (kept is null)
        {
            return transfers.Length == 0 ? null : $"the large file had arrived, yet the next launch fetched it again ({transfers.Length} transfers)";
        }
        if (transfers.Length != 1 || transfers[0].From != kept || transfers[0].Bytes != ResumeSite.LargeFileBytes - kept)
        {
            return $"{kept} bytes of the large file were kept with their record, yet the next launch moved "
                + string.Join(", ", transfers.Select(t => $"{t.Bytes} bytes from {t.From}"));
        }
        resumedFrom = kept.Value;
        return null;
    }

    /// <summary>Null when the large file has arrived whole (installed or staged); else the bytes its kept record holds (0 with none).</summary>
    private long? KeptBytes(PlayerFolder folder)
    {
        var newMd5 = PlayerFolder.Entries(_site.NewManifest).Single(e => e.Name == CrashSite.LargeFileName).Md5;
        var staging = Path.Combine(folder.HotUpdateDirectory, "update.staging");
        foreach (var place in new[] { folder.HotUpdateDirectory, staging })
        {
            var path = Path.Combine(place, CrashSite.LargeFileName);
            if (File.Exists(path) && Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))) == newMd5)
            {
                return null;
            }
        }
        var folderOfFile = Path.GetDirectoryName(Path.Combine(staging, CrashSite.LargeFileName))!;
        var records = Directory.Exists(folderOfFile) ? Directory.GetFiles(folderOfFile, LargeLeaf + ".partial-*.resume") : [];
        return records.Length == 0 ? 0 : long.Parse(File.ReadAllLines(records.Single()).Single(l => l.StartsWith("verified ", StringComparison.Ordinal))["verified ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>"fault note t=TICKS: body N bytes from M URL".</summary>
    private static (long Bytes, long From) ParseTransfer(string line)
    {
        var words = line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(' ');
        return (long.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[4], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs the launcher and sends it SIGKILL as soon as the large file's temporary file holds at least
    /// <paramref name="length"/> bytes; returns the length seen then, or null when the launch ended first.
    /// </summary>
    private long? RunAndKillAt(PlayerFolder folder, int downloadConcurrency, long length)
    {
        var staged = Path.GetDirectoryName(Path.Combine(folder.HotUpdateDirectory, "update.staging", CrashSite.LargeFileName))!;
        using var process = TracedLauncher.Start(_site.Arguments(folder.DataPath, downloadConcurrency: downloadConcurrency));
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        long? killedAt = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!process.HasExited && DateTime.UtcNow < deadline)
        {
            if (PartialLength(staged) is { } seen && seen >= length)
            {
                // Process.Kill is SIGKILL on Unix: nothing of the launcher runs afterwards.
                process.Kill();
                killedAt = seen;
                break;
            }
            Thread.Sleep(1);
        }
        process.WaitForExit();
        stdout.Wait();
        stderr.Wait();
        return killedAt;
    }

    /// <summary>The length of the large file's temporary file in <paramref name="folder"/>, or null when there is none.</summary>
    private static long? PartialLength(string folder)
    {
        try
        {
            var partial = Directory.Exists(folder)
                ? Directory.GetFiles(folder, LargeLeaf + ".partial-*").FirstOrDefault(p => !p.Contains(".resume", StringComparison.Ordinal))
                : null;
            return partial is null ? null : new FileInfo(partial).Length;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
