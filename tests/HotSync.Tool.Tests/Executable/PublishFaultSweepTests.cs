using System.Collections.Concurrent;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>
/// A publish of 1.0.1 over a published, signed 1.0.0 (or a rollback that republishes 1.0.0 as 1.0.1, or
/// a renew of 1.0.0's version file), failed or killed at every one of its steps in turn: afterwards a player must still see 1.0.0, whole
/// (the same version file, the same folder, and nothing under the new version's name but possibly a
/// complete folder that no version file names), and
/// the next publish must go through and clear what the stopped one left aside. A torn pair (a new
/// version file signature beside the old version file), a half-written version folder under its name,
/// or a staging folder that blocks the next publish would each show here.
/// </summary>
public sealed class PublishFaultSweepTests : IDisposable
{
    private readonly ToolSite _site = new();

    public PublishFaultSweepTests()
    {
        _site.Add("a.bin", 3000);
        _site.Add("sub/b.bin", 500, seed: 2);
        _site.PublishOrFail("1.0.0");
        _site.Add("a.bin", 3100, seed: 3);
        _site.Add("c.bin", 700, seed: 4);
    }

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData("enospc")]
    [InlineData("eacces")]
    [InlineData("crash")]
    [InlineData("enospc", "+")]
    [InlineData("enospc", "", "rollback")]
    [InlineData("crash", "", "rollback")]
    public void Publish_FailsOrIsKilledAtAnyStep_PlayersSeeTheOldVersionWholeAndTheNextPublishGoesThrough(string action, string fromStepOn = "", string verb = "publish")
    {
        var baseline = _site.Snapshot();
        var steps = TraceSteps(verb);
        var moveStep = steps.FindIndex(step => step.StartsWith("Rename ", StringComparison.Ordinal) && step.EndsWith(Path.Combine("Android", "1.0.1"), StringComparison.Ordinal)) + 1;
        Assert.True(moveStep > 0, "the version folder is moved into place in one rename:\n" + string.Join('\n', steps));
        var reference = ReferenceFolder(verb);
        var problems = new ConcurrentBag<string>();

        // Each case works on its own copy of the root, so a few run side by side.
        Parallel.For(1, steps.Count + 1, new ParallelOptions { MaxDegreeOfParallelism = 4 }, step =>
        {
            var plan = $"{action}@{step}{fromStepOn}";
            var root = _site.CopyServerRoot($"case-{verb}-{action}{fromStepOn}-{step}");
            var run = PublishInto(verb, root, "1.0.1", plan);
            var after = _site.Snapshot(root);
            var visible = ToolSite.Visible(after);
            var added = visible.Keys.Except(baseline.Keys).ToList();
            var changed = baseline.Where(e => !visible.TryGetValue(e.Key, out var now) || now != e.Value).Select(e => e.Key).ToList();
            var where = $"{verb} {plan} ({steps[step - 1]})";
            if (run.ExitCode == 0)
            {
                problems.Add($"{where}: the publish reported success");
            }
            if (changed.Count > 0)
            {
                problems.Add($"{where}: what players see changed: {string.Join(", ", changed)}");
            }
            // A folder that got its name but not the version file: never live, and whole.
            var orphan = added.Count > 0;
            if (orphan && !IsWholeFolder(visible, reference))
            {
                problems.Add($"{where}: entries appeared that are not a whole version folder: {string.Join(", ", added)}");
            }
            if (orphan && action is not "crash" && fromStepOn == "")
            {
                problems.Add($"{where}: a failed publish left the version folder it made");
            }
            if (File.Exists(Path.Combine(root, "Android", "versionInfo.txt.sig")))
            {
                problems.Add($"{where}: a version file signature lies beside the version file");
            }
            foreach (var problem in RepairProblems(verb, root, orphan, where))
            {
                problems.Add(problem);
            }
        });

        Assert.True(problems.IsEmpty, string.Join('\n', problems.Order(StringComparer.Ordinal)));
    }

    [Theory]
    [InlineData("enospc")]
    [InlineData("eacces")]
    [InlineData("crash")]
    public void Renew_FailsOrIsKilledAtAnyStep_PlayersSeeTheLiveVersionFileAsItWasAndTheNextRenewGoesThrough(string action)
    {
        var baseline = _site.Snapshot();
        var steps = TraceSteps("renew");
        var problems = new ConcurrentBag<string>();

        Parallel.For(1, steps.Count + 1, new ParallelOptions { MaxDegreeOfParallelism = 4 }, step =>
        {
            var plan = $"{action}@{step}";
            var root = _site.CopyServerRoot($"case-renew-{action}-{step}");
            var run = PublishInto("renew", root, "", plan);
            var where = $"renew {plan} ({steps[step - 1]})";
            if (run.ExitCode == 0)
            {
                problems.Add($"{where}: the renew reported success");
            }
            if (action != "crash" && !run.Error.Contains("the live version file is unchanged", StringComparison.Ordinal))
            {
                problems.Add($"{where}: the renew did not say that the live version file is unchanged: {run}");
            }
            if (!ToolSite.Visible(_site.Snapshot(root)).SequenceEqual(baseline))
            {
                problems.Add($"{where}: what players see changed");
            }
            var next = PublishInto("renew", root, "", null);
            using var key = _site.PublicKey();
            if (next.ExitCode != 0 || !SignedVersionFile.TryVerify(File.ReadAllBytes(Path.Combine(root, "Android", "versionInfo.txt")), key, out var claims, out _) || claims.ExpiresUtc == null)
            {
                problems.Add($"{where}: the next renew did not give the live version file an expiry: {next}");
            }
        });

        Assert.True(problems.IsEmpty, string.Join('\n', problems.Order(StringComparer.Ordinal)));
    }

    // The counted steps of the publish of 1.0.1 onto a copy of the root, as the tool's trace names them.
    private List<string> TraceSteps(string verb)
    {
        var run = PublishInto(verb, _site.CopyServerRoot($"trace-{verb}"), "1.0.1", "trace");
        Assert.True(run.ExitCode == 0, run.ToString());
        var steps = run.Error.Split('\n')
            .Where(line => line.StartsWith("fault point ", StringComparison.Ordinal))
            .Select(line => line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..])
            .ToList();
        Assert.True(steps.Count > 0, "the tool counts its steps when HOTSYNC_FAULT_PLAN is set:\n" + run);
        return steps;
    }

    // What a publish of 1.0.1 that goes through puts into the version folder.
    private SortedDictionary<string, string> ReferenceFolder(string verb)
    {
        var root = _site.CopyServerRoot($"reference-{verb}");
        var run = PublishInto(verb, root, "1.0.1", null);
        Assert.True(run.ExitCode == 0, run.ToString());
        return new SortedDictionary<string, string>(
            _site.Snapshot(root).Where(e => e.Key.StartsWith("Android/1.0.1", StringComparison.Ordinal)).ToDictionary(),
            StringComparer.Ordinal);
    }

    // The manifest's signature differs from run to run (ECDSA), so it is checked by verifying it.
    private bool IsWholeFolder(SortedDictionary<string, string> visible, SortedDictionary<string, string> reference)
    {
        var folder = visible.Where(e => e.Key.StartsWith("Android/1.0.1", StringComparison.Ordinal)).ToList();
        return folder.Select(e => e.Key).SequenceEqual(reference.Keys)
            && folder.All(e => e.Key.EndsWith(".sig", StringComparison.Ordinal) || reference[e.Key] == e.Value);
    }

    private List<string> RepairProblems(string verb, string root, bool orphan, string where)
    {
        var problems = new List<string>();
        var next = "1.0.1";
        if (orphan)
        {
            var refused = PublishInto(verb, root, "1.0.1", null);
            if (refused.ExitCode != 1 || !refused.Error.Contains("reached no player", StringComparison.Ordinal))
            {
                problems.Add($"{where}: publishing 1.0.1 over the folder the stopped publish left was not refused as such: {refused}");
            }
            next = "1.0.2";
        }
        var repair = PublishInto(verb, root, next, null);
        if (repair.ExitCode != 0)
        {
            problems.Add($"{where}: the next publish ({next}) failed: {repair}");
            return problems;
        }
        var aside = _site.Snapshot(root).Keys.Where(ToolSite.IsAside).ToList();
        if (aside.Count > 0)
        {
            problems.Add($"{where}: the next publish left {string.Join(", ", aside)}");
        }
        using var key = _site.PublicKey();
        var versionFile = File.ReadAllBytes(Path.Combine(root, "Android", "versionInfo.txt"));
        if (!SignedVersionFile.TryVerify(versionFile, key, out _, out var problem) || !SignedVersionFile.VersionLines(versionFile).EndsWith($"patch={next[^1]}\n", StringComparison.Ordinal))
        {
            problems.Add($"{where}: after the next publish the version file is not that of {next}: {problem}");
        }
        return problems;
    }

    // A rollback to the live 1.0.0 goes through the same steps as a publish of the content; a renew
    // proves the live 1.0.0 and replaces only the version file.
    private ToolRun PublishInto(string verb, string root, string version, string? faultPlan) =>
        HotSyncTool.Run(
            verb switch
            {
                "rollback" => ["rollback", "--to", "1.0.0", "--version", version, "--out", root, "--key", _site.PrivateKey],
                "renew" => ["renew", "--expires-in", "30d", "--out", root, "--key", _site.PrivateKey],
                _ => ["publish", _site.Content, "--version", version, "--out", root, "--key", _site.PrivateKey],
            },
            faultPlan);
}
