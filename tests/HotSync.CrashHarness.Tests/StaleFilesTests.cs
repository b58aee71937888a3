/*
 * Plants leftover files in a player folder copied from the upgrade template, lets one launch
 * update it, then compares the launcher's own removal count with what is left on disk.
 */
namespace HotSync.CrashHarness.Tests;

/// <summary>Which leftovers the update removes at its start: its own temporary files, nothing else.</summary>
public sealed class StaleFilesTests(SharedCrashSite shared) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    [Fact]
    public void Update_LeftoversOfOurOwnForm_AreRemovedOtherNamesAndLinkedFoldersStay()
    {
        var folder = new PlayerFolder(_site.CaseFolder("stale"), _site.Template(StartingPoint.Upgrade));
        var hot = folder.HotUpdateDirectory;
        Directory.CreateDirectory(Path.Combine(hot, "assets", "sub"));
        // Each ends in ".partial-" and exactly 16 lowercase hex digits; the third lies two folders
        // down, so the removal must search subfolders.
        string[] ours = ["data3.bin.partial-0123456789abcdef", "MD5.txt.partial-fedcba9876543210", "assets/sub/blob3.bin.partial-00000000ffffffff"];
        // Near misses, in order: 4 digits, uppercase digits, 17 digits, and a further extension
        // after 16 valid ones.
        string[] others = ["notes.partial-1234", "data3.bin.partial-0123456789ABCDEF", "data3.bin.partial-0123456789abcdef0", "data3.bin.partial-0123456789abcdef.keep"];
        foreach (var name in ours.Concat(others))
        {
            File.WriteAllText(Path.Combine(hot, name), "left over");
        }
        // A link out of the directory: what lies behind it is not the launcher's.
        var elsewhere = Path.Combine(folder.Beside, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "x.bin.partial-0123456789abcdef"), "not ours");
        Directory.CreateSymbolicLink(Path.Combine(hot, "link"), elsewhere);

        var launch = _site.Launch(folder.DataPath);

        Assert.True(launch.EnteredGame, launch.ToString());
        // Three is the length of ours; following the link would make it four.
        Assert.Contains("Removed 3 temporary file(s) left by an update that did not finish", launch.Lines);
        Assert.All(ours, name => Assert.False(File.Exists(Path.Combine(hot, name)), name));
        // PlayerFolder.ProblemAfterRecovery would not fit here: it reports every name containing
        // ".partial-", these survivors included.
        Assert.All(others, name => Assert.True(File.Exists(Path.Combine(hot, name)), name));
        Assert.True(File.Exists(Path.Combine(elsewhere, "x.bin.partial-0123456789abcdef")));
        folder.Delete();
    }
}
