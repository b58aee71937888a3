/*
 * Puts the local folder or the served version into a broken or unusual state, runs the update, and
 * checks what ends up installed. Most tests publish 1.0.0, install it, publish 1.0.1 and then
 * imitate an interruption by writing staged files and a journal by hand, or by deleting a served
 * file. Downloaded() shows which files were requested in the latest run, since the rig clears its
 * log at the start of each one. AssertInstalled compares the whole local folder with the server,
 * so leftovers count as failures too.
 */
using System.Text;
using System.Text.Json;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// An update installs one whole version or leaves the installed one as it was: what an interrupted
/// switch, an update given up half way and damaged local copies leave behind, and how the next update
/// goes on from there.
/// </summary>
public sealed class WholeVersionTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The tag makes the same name differ between versions, so a mix of old and new files is
    /// detectable. Names must be distinct, because ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string tag, params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes($"{tag} content of {n}"));

    private byte[] ServerBytes(string version, string name) => File.ReadAllBytes(Path.Combine(_rig.Server.StreamingAssets(version), name));

    /// <summary>
    /// Passes only for an exact set of files: for a.txt and b.txt that is MD5.txt, a.txt, b.txt,
    /// versionInfo.txt in ordinal order. A remaining journal, staged file or pending marker
    /// therefore fails it. The version file is compared with the one the server announces now, so
    /// the version passed in must be the announced one.
    /// </summary>
    private void AssertInstalled(string version, params string[] names)
    {
        Assert.Equal([.. names.Append("MD5.txt").Append("versionInfo.txt").Order(StringComparer.Ordinal)], _rig.LocalFiles());
        foreach (var name in names.Append("MD5.txt"))
        {
            Assert.True(ServerBytes(version, name).AsSpan().SequenceEqual(File.ReadAllBytes(_rig.Local(name))), $"{name} is not that of {version}");
        }
        Assert.Equal(File.ReadAllBytes(_rig.Server.VersionFilePath), File.ReadAllBytes(_rig.Local("versionInfo.txt")));
    }

    [Fact]
    public void AssetUpdate_SwitchCutOffAfterItsFirstMove_IsFinishedByTheNextUpdate()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        _rig.Server.Publish("1.0.1", Files("new", "a.txt", "b.txt"));
        // As a launcher killed during the switch leaves it: a.txt moved, b.txt and the copies still staged.
        var staging = _rig.Local("update.staging");
        Directory.CreateDirectory(staging);
        File.WriteAllBytes(_rig.Local("a.txt"), ServerBytes("1.0.1", "a.txt"));
        // Every file the journal names must be found either staged or already in place with the
        // right digest; here a.txt is in place and b.txt is staged.
        File.WriteAllBytes(Path.Combine(staging, "b.txt"), ServerBytes("1.0.1", "b.txt"));
        File.WriteAllBytes(Path.Combine(staging, "MD5.txt"), ServerBytes("1.0.1", "MD5.txt"));
        File.WriteAllBytes(Path.Combine(staging, "versionInfo.txt"), File.ReadAllBytes(_rig.Server.VersionFilePath));
        // The journal lists the version's files first, then the manifest and the version file.
        File.WriteAllText(_rig.Local("update.journal"), JsonSerializer.Serialize(new { version = "1.0.1", files = new[] { "a.txt", "b.txt", "MD5.txt", "versionInfo.txt" } }));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Contains("Finishing the switch to version 1.0.1 that an earlier launch began", _rig.Log);
        // Everything needed was already on disk, so finishing the switch requests no asset.
        Assert.Empty(_rig.Downloaded());
        AssertInstalled("1.0.1", "a.txt", "b.txt");
    }

    [Fact]
    public void AssetUpdate_CutOffSwitchWhoseStagedFileIsDamaged_DropsTheJournalAndChecksEveryFileByDigest()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        _rig.Server.Publish("1.0.1", Files("new", "a.txt", "b.txt"));
        var staging = _rig.Local("update.staging");
        Directory.CreateDirectory(staging);
        File.WriteAllBytes(_rig.Local("a.txt"), ServerBytes("1.0.1", "a.txt"));
        // The text does not match the digest in the staged manifest, which is what stops the
        // switch from being finished.
        File.WriteAllText(Path.Combine(staging, "b.txt"), "damaged while staged");
        File.WriteAllText(Path.Combine(staging, "b.txt.partial-0123456789abcdef"), "a download the next update may go on with");
        File.WriteAllBytes(Path.Combine(staging, "MD5.txt"), ServerBytes("1.0.1", "MD5.txt"));
        File.WriteAllBytes(Path.Combine(staging, "versionInfo.txt"), File.ReadAllBytes(_rig.Server.VersionFilePath));
        File.WriteAllText(_rig.Local("update.journal"), JsonSerializer.Serialize(new { version = "1.0.1", files = new[] { "a.txt", "b.txt", "MD5.txt", "versionInfo.txt" } }));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Contains(_rig.Log, l => l.StartsWith("The switch to version 1.0.1 cannot be finished: b.txt is neither staged nor installed with its entry's digest", StringComparison.Ordinal));
        Assert.DoesNotContain("Finishing the switch to version 1.0.1 that an earlier launch began", _rig.Log);
        // The damaged staged copy is never moved in: b.txt is fetched again, a.txt (already 1.0.1's) is not.
        Assert.Equal(["b.txt"], _rig.Downloaded());
        // The exact file set also shows that the planted partial download and the journal are gone
        // at the end.
        AssertInstalled("1.0.1", "a.txt", "b.txt");
    }

    [Fact]
    public void AssetUpdate_FilesOnlyThePreviousVersionListed_AreRemovedAndNothingElse()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "gone.txt", "data/gone.bin"));
        _rig.RunAssetUpdate();
        // Neither manifest lists this file, so the removal has no claim on it. It also rules out
        // AssertInstalled here, which would reject the additional name.
        File.WriteAllText(_rig.Local("player-notes.txt"), "not the version's");
        _rig.Server.Publish("1.0.1", Files("new", "a.txt", "new.txt"));

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.False(File.Exists(_rig.Local("gone.txt")));
        Assert.False(File.Exists(_rig.Local("data/gone.bin")));
        Assert.Equal("not the version's", File.ReadAllText(_rig.Local("player-notes.txt")));
        Assert.True(File.Exists(_rig.Local("new.txt")));
    }

    [Fact]
    public void AssetUpdate_JournalNamingLeftoversCutOffHalfWay_IsFinishedWithTheRemovals()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "gone.txt"));
        _rig.RunAssetUpdate();
        _rig.Server.Publish("1.0.1", Files("new", "a.txt"));
        // Cut off after the version's own move, before the leftover went and the local copies moved.
        var staging = _rig.Local("update.staging");
        Directory.CreateDirectory(staging);
        File.WriteAllBytes(_rig.Local("a.txt"), ServerBytes("1.0.1", "a.txt"));
        File.WriteAllBytes(Path.Combine(staging, "MD5.txt"), ServerBytes("1.0.1", "MD5.txt"));
        File.WriteAllBytes(Path.Combine(staging, "versionInfo.txt"), File.ReadAllBytes(_rig.Server.VersionFilePath));
        // The removed list carries gone.txt across the interruption: a.txt is already in place, so
        // what remains is this deletion and the moves of the two local copies.
        File.WriteAllText(_rig.Local("update.journal"), JsonSerializer.Serialize(
            new { version = "1.0.1", files = new[] { "a.txt", "MD5.txt", "versionInfo.txt" }, removed = new[] { "gone.txt" } }));

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.Contains("Finishing the switch to version 1.0.1 that an earlier launch began", _rig.Log);
        // gone.txt is not among the expected names, so this fails if the finished switch left it
        // behind.
        AssertInstalled("1.0.1", "a.txt");
    }

    [Fact]
    public void AssetUpdate_CutOffSwitchWhoseStagedFileWasLost_FetchesThatFileAgain()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        _rig.Server.Publish("1.0.1", Files("new", "a.txt", "b.txt"));
        // The copies moved, but b.txt's staged file is gone: the journal cannot prove the files whole.
        File.WriteAllBytes(_rig.Local("a.txt"), ServerBytes("1.0.1", "a.txt"));
        // The local manifest and version file now both say 1.0.1 while b.txt still holds the 1.0.0
        // bytes. Comparing those two copies with the server would show no difference; only the
        // digest of b.txt on disk does.
        File.WriteAllBytes(_rig.Local("MD5.txt"), ServerBytes("1.0.1", "MD5.txt"));
        File.WriteAllBytes(_rig.Local("versionInfo.txt"), File.ReadAllBytes(_rig.Server.VersionFilePath));
        File.WriteAllText(_rig.Local("update.journal"), JsonSerializer.Serialize(new { version = "1.0.1", files = new[] { "a.txt", "b.txt", "MD5.txt", "versionInfo.txt" } }));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        // a.txt already has the 1.0.1 digest, so it is kept and only the stale file is requested.
        Assert.Equal(["b.txt"], _rig.Downloaded());
        AssertInstalled("1.0.1", "a.txt", "b.txt");
    }

    [Fact]
    public void AssetUpdate_HalfArrivedVersionThenTheOlderOneAnnouncedAgain_LeavesTheOlderOneWhole()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "b.txt", "data/c.bin"));
        _rig.RunAssetUpdate();
        _rig.Server.Publish("1.0.1", Files("new", "a.txt", "b.txt", "data/c.bin"));
        // The manifest still lists b.txt, so its download fails while the other two can arrive.
        File.Delete(Path.Combine(_rig.Server.StreamingAssets("1.0.1"), "b.txt"));

        Assert.Equal([true], _rig.RunAssetUpdate());
        // These are started downloads, not finished ones: b.txt is listed although it fails, and
        // data/c.bin shows that the loop goes on after the failure.
        Assert.Equal(["a.txt", "b.txt", "data/c.bin"], _rig.Downloaded());
        // Publishing 1.0.1 had announced it; this points the version file back to 1.0.0, whose
        // files are still on the server.
        _rig.Server.WriteVersionFile("1.0.0");
        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Empty(_rig.Downloaded());
        // Besides the old contents, this proves that nothing staged for 1.0.1 is left in the
        // folder.
        AssertInstalled("1.0.0", "a.txt", "b.txt", "data/c.bin");
    }

    [Fact]
    public void AssetUpdate_ResumedAfterAFailure_FetchesOnlyWhatHadNotArrived()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        // Kept in a variable so that the deleted file can be put back with the bytes its manifest
        // entry describes.
        var next = Files("new", "a.txt", "b.txt");
        _rig.Server.Publish("1.0.1", next);
        File.Delete(Path.Combine(_rig.Server.StreamingAssets("1.0.1"), "b.txt"));

        Assert.Equal([true], _rig.RunAssetUpdate());
        // The launch that follows a failure plays the installed version, whole.
        Assert.Equal(Encoding.UTF8.GetBytes("old content of a.txt"), File.ReadAllBytes(_rig.Local("a.txt")));
        File.WriteAllBytes(Path.Combine(_rig.Server.StreamingAssets("1.0.1"), "b.txt"), next["b.txt"]);
        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        // The a.txt that arrived in the failed run is used again, so the second run requests only
        // the file that was missing.
        Assert.Equal(["b.txt"], _rig.Downloaded());
        AssertInstalled("1.0.1", "a.txt", "b.txt");
    }

    /// <summary>
    /// The rows cover an empty file, text cut off in the middle, and, for the version file, NUL
    /// characters in place of text.
    /// </summary>
    [Theory]
    [InlineData("versionInfo.txt", "")]
    [InlineData("versionInfo.txt", "major=1\nmin")]
    [InlineData("versionInfo.txt", "\u0000\u0000\u0000")]
    [InlineData("MD5.txt", "")]
    [InlineData("MD5.txt", "{\"fileInfo\":[{\"fileName\":\"a.t")]
    public void AssetUpdate_DamagedLocalCopy_CountsAsAbsentAndTheUpdateCompletes(string name, string damaged)
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt"));
        _rig.RunAssetUpdate();
        File.WriteAllText(_rig.Local(name), damaged);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Contains(_rig.Log, l => l.StartsWith($"The local {name} is not used", StringComparison.Ordinal));
        // a.txt itself is intact, so losing a local copy costs no new download of the asset.
        Assert.Empty(_rig.Downloaded());
        // The damaged copy must have been replaced, because both local copies are compared with
        // the server's bytes.
        AssertInstalled("1.0.0", "a.txt");
    }

    [Fact]
    public void AssetUpdate_UnsignedEntryOfSizeZero_IsDownloadedWhole()
    {
        var files = Files("old", "a.txt");
        var entries = _rig.Server.Publish("1.0.0", files);
        // Another manifest writer may leave the size out: it is only a sorting hint.
        _rig.Server.WriteManifest("1.0.0", [entries[0] with { Size = 0 }]);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        // A size of zero must not be taken to mean an empty file or nothing to fetch; the content
        // is 20 bytes long.
        Assert.Equal(["a.txt"], _rig.Downloaded());
        Assert.Equal(files["a.txt"], File.ReadAllBytes(_rig.Local("a.txt")));
    }

    [Fact]
    public void AssetUpdate_FirstLaunch_CreatesTheDirectoryAfterAskingForTheVersionFile()
    {
        _rig.Server.Publish("1.0.0", Files("old", "a.txt"));
        // The rig creates this directory in its constructor, so it has to go to imitate a first
        // launch.
        Directory.Delete(_rig.HotUpdateDirectory, recursive: true);

        _rig.RunAssetUpdate();

        var asked = _rig.Log.FindIndex(l => l.StartsWith("versionInfo.txt路径：", StringComparison.Ordinal));
        var created = _rig.Log.IndexOf("创建目录：" + _rig.HotUpdateDirectory);
        var local = _rig.Log.FindIndex(l => l.StartsWith("本地路径：", StringComparison.Ordinal));
        // A missing line gives -1. Requiring asked to be at least 0 and the others to be strictly
        // larger also proves that all three lines exist.
        Assert.True(asked >= 0 && asked < created && created < local, string.Join('\n', _rig.Log));
    }

    [Theory]
    [InlineData("update.lock")]
    [InlineData("./versionInfo.txt")]
    [InlineData("sub/../MD5.txt")]
    [InlineData("MD5.txt.pending")]
    [InlineData("update.staging/a.txt")]
    [InlineData("a.txt.partial-0123456789abcdef")]
    public void AssetUpdate_EntryUnderAReservedName_IsSkippedAndTheRestInstalled(string reserved)
    {
        var files = Files("old", "a.txt");
        var entries = _rig.Server.Publish("1.0.0", files);
        var planted = Encoding.UTF8.GetBytes("planted");
        var path = Path.Combine(_rig.Server.StreamingAssets("1.0.0"), reserved);
        // The names with a folder part need that folder on the server before the planted file can
        // be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, planted);
        // Must come after the planted write: "sub/../MD5.txt" resolves to the server's own
        // manifest, which that write has just overwritten. The planted entry has a correct digest
        // and size, so its name is the only reason to skip it.
        _rig.Server.WriteManifest("1.0.0", [new ManifestEntry(reserved, AssetServerRoot.Md5Hex(planted), planted.Length), .. entries]);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(["a.txt"], _rig.Downloaded());
        // A ".." name never gets as far as the reserved names: it is skipped without a word, as any such name.
        Assert.Equal(!reserved.Contains("..", StringComparison.Ordinal),
            _rig.Log.Any(l => l.StartsWith($"The manifest entry \"{reserved}\" is skipped", StringComparison.Ordinal)));
        // The exact file set shows that the planted file was not installed under its own name, and
        // the byte comparison that it did not replace the manifest or the version file.
        AssertInstalled("1.0.0", "a.txt");
    }
}
