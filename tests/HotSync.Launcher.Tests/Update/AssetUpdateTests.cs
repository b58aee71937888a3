/*
 * Runs the asset update against a server root on the local disk and checks what it downloads, logs
 * and leaves in the hot-update directory. A test publishes a version, may then alter files on
 * either side, and calls RunAssetUpdate, which returns the values the update called back with:
 * true when it ran through, false when the manifest could not be fetched, none when it stopped on
 * an error. True does not mean that every download succeeded, so tests also read the log and the
 * files. Calling RunAssetUpdate twice in one test stands for two launches over the same directory.
 */
using System.Text;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>The asset update's decisions, logs and stored files, against a server root read through "file://".</summary>
public sealed class AssetUpdateTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The bytes depend on the name alone, so publishing the same name under two versions gives the
    /// same digest, and a test must replace the bytes to make a file count as changed.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("content of " + n));

    private string ServerFile(string version, string name) => Path.Combine(_rig.Server.StreamingAssets(version), name);

    [Fact]
    public void AssetUpdate_FreshInstall_DownloadsEveryEntryAndStoresBothCopiesLast()
    {
        // The names are given out of order on purpose: the expected log has them as a.txt, b.txt,
        // sub/c.bin.
        _rig.Server.Publish("1.0.0", Files("b.txt", "a.txt", "sub/c.bin"));
        var serverRoot = "file://" + _rig.Server.Root + "/Android/";

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        // Comparing the whole log fixes the order of steps: MD5.txt and then versionInfo.txt are
        // stored only after the last download, so an interrupted run does not leave a manifest
        // claiming files that never arrived.
        Assert.Equal(
        [
            "versionInfo.txt路径：" + serverRoot + "versionInfo.txt",
            "本地路径：" + Path.Combine(_rig.PackageDirectory, "versionInfo.txt"),
            "本地路径不存在",
            "MD5路径：" + serverRoot + "1.0.0/StreamingAssets/MD5.txt",
            "开始下载：a.txt",
            "开始下载：b.txt",
            "开始下载：sub/c.bin",
            "保存md5到本地",
            "保存md5到本地完成",
            "保存versionInfo到本地",
            "保存versionInfo到本地完成",
        ], _rig.Log);
        // The full listing also shows that no staging or temporary file is left behind.
        Assert.Equal(["MD5.txt", "a.txt", "b.txt", "sub/c.bin", "versionInfo.txt"], _rig.LocalFiles());
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "sub/c.bin")), File.ReadAllBytes(_rig.Local("sub/c.bin")));
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "MD5.txt")), File.ReadAllBytes(_rig.Local("MD5.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.Server.Root, "Android", "versionInfo.txt")), File.ReadAllBytes(_rig.Local("versionInfo.txt")));
    }

    [Fact]
    public void AssetUpdate_SecondLaunchNothingChanged_DownloadsNothingAndRewritesBothCopies()
    {
        _rig.Server.Publish("1.0.0", Files("a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        // Same version, but longer than the server's text: overwriting without truncating would
        // leave the comment's tail, which the exact comparison at the end would catch.
        File.WriteAllText(_rig.Local("versionInfo.txt"), "major=1\nminor=0\npatch=0\n# a longer local copy than the server's\n");

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Empty(_rig.Downloaded());
        Assert.Contains("本地路径存在", _rig.Log);
        Assert.Contains("本地路径加载完成", _rig.Log);
        Assert.Equal("major=1\nminor=0\npatch=0\n", File.ReadAllText(_rig.Local("versionInfo.txt")));
    }

    [Fact]
    public void AssetUpdate_NewVersionWithOneChangedAndOneAddedFile_DownloadsExactlyThoseTwo()
    {
        _rig.Server.Publish("1.0.0", Files("a.txt", "b.txt", "c.txt"));
        _rig.RunAssetUpdate();
        // a.txt and c.txt keep their bytes and so their digests; only b.txt, replaced on the next
        // line, and new.txt differ from the installed manifest.
        var next = Files("a.txt", "b.txt", "c.txt", "new.txt");
        next["b.txt"] = Encoding.UTF8.GetBytes("b changed");
        _rig.Server.Publish("1.0.1", next);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(["b.txt", "new.txt"], _rig.Downloaded());
        Assert.Equal("b changed", File.ReadAllText(_rig.Local("b.txt")));
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.1", "MD5.txt")), File.ReadAllBytes(_rig.Local("MD5.txt")));
    }

    /// <summary>
    /// Versions must be compared part by part. Run together as digits, 1.10.0 would give 1100
    /// against 200 for 2.0.0 and the update would be wrongly refused. Equal versions still go
    /// through the update, which is how missing files get repaired.
    /// </summary>
    [Theory]
    [InlineData("1.0.4", "1.0.3", false)]
    [InlineData("1.9.0", "2.0.0", true)]
    [InlineData("1.10.0", "2.0.0", true)]
    [InlineData("2.0.0", "2.0.0", true)]
    public void AssetUpdate_LocalAndServerVersions_UpdateUnlessTheLocalNumberIsGreater(string local, string server, bool updates)
    {
        _rig.Server.Publish(server, Files("a.txt"));
        var parts = local.Split('.');
        var localVersionFile = $"major={parts[0]}\nminor={parts[1]}\npatch={parts[2]}\n";
        File.WriteAllText(_rig.Local("versionInfo.txt"), localVersionFile);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(!updates, _rig.Log.Contains("本地版本更大，不需要更新"));
        Assert.Equal(updates, _rig.Log.Any(l => l.StartsWith("MD5路径：", StringComparison.Ordinal)));
        // When the local version is greater, nothing is fetched or written, so the hand-written
        // version file stays alone in the directory.
        Assert.Equal(updates ? ["MD5.txt", "a.txt", "versionInfo.txt"] : ["versionInfo.txt"], _rig.LocalFiles());
        if (!updates)
        {
            Assert.Equal(localVersionFile, File.ReadAllText(_rig.Local("versionInfo.txt")));
        }
    }

    [Fact]
    public void AssetUpdate_FailedDownloads_LogEachGoOnLeaveTheInstalledFilesAndAreRetriedNextLaunch()
    {
        var files = Files("a.txt", "missing.txt", "z.txt");
        // Copied to a list so that one entry can be replaced; index 2 is z.txt.
        var entries = _rig.Server.Publish("1.0.0", files).ToList();
        File.Delete(ServerFile("1.0.0", "missing.txt"));
        // Gives z.txt a digest its bytes cannot match. The two failures thus differ in kind:
        // missing.txt cannot be read at all, while z.txt arrives and fails the check.
        entries[2] = entries[2] with { Md5 = "0123456789abcdef0123456789abcdef" };
        _rig.Server.WriteManifest("1.0.0", entries);
        // An installed file under the failing name, to show that a rejected download does not
        // overwrite it.
        File.WriteAllText(_rig.Local("z.txt"), "an old copy");

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(["a.txt", "missing.txt", "z.txt"], _rig.Downloaded());
        var failures = _rig.Log.Where(l => l.EndsWith("下载失败！", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["missing.txt下载失败！", "z.txt下载失败！"], failures);
        // Without a stored manifest, the next launch does not take this version as installed.
        Assert.DoesNotContain("保存md5到本地", _rig.Log);
        // Nothing reached the installed names: the old copy stays, what arrived waits in the staging
        // folder, and no temporary file remains.
        Assert.Equal(["update.staging/a.txt", "z.txt"], _rig.LocalFiles());
        Assert.Equal("an old copy", File.ReadAllText(_rig.Local("z.txt")));

        // The server mends both files: the next launch fetches only those, and then stores its copies.
        File.WriteAllBytes(ServerFile("1.0.0", "missing.txt"), files["missing.txt"]);
        // Publishing again rewrites the manifest with the true digest of z.txt. a.txt is not
        // fetched a second time, because its good copy is already in staging.
        _rig.Server.Publish("1.0.0", files);
        outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(["missing.txt", "z.txt"], _rig.Downloaded());
        Assert.Equal(["MD5.txt", "a.txt", "missing.txt", "versionInfo.txt", "z.txt"], _rig.LocalFiles());
    }

    [Fact]
    public void AssetUpdate_NamesLeadingOutsideTheDirectory_AreSkippedWithoutALogLine()
    {
        _rig.Server.Publish("1.0.0", Files("ok.txt"));
        // "content of ok.txt" is 17 bytes, hence the size below. The unsafe entries share this
        // valid digest and size, so only their names can rule them out.
        var ok = AssetServerRoot.Md5Hex(Encoding.UTF8.GetBytes("content of ok.txt"));
        // Covers climbing out directly and after a descent, rooted paths, backslash and drive
        // forms, the empty name, and the directory itself. The Windows forms have to be refused on
        // other systems too.
        string[] unsafeNames = ["../escaped.txt", "/tmp/rooted.txt", "a/../../escaped.txt", "..\\escaped.txt", "C:\\escaped.txt", "C:escaped.txt", "", "."];
        _rig.Server.WriteManifest("1.0.0", [.. unsafeNames.Select(n => new ManifestEntry(n, ok, 17)), new ManifestEntry("ok.txt", ok, 17)]);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(["ok.txt"], _rig.Downloaded());
        // The names are dropped before any download is tried, so they do not count as failures and
        // the version is still installed.
        Assert.DoesNotContain(_rig.Log, l => l.Contains("下载失败！", StringComparison.Ordinal));
        Assert.Equal(["MD5.txt", "ok.txt", "versionInfo.txt"], _rig.LocalFiles());
        // "../escaped.txt" and "a/../../escaped.txt" both resolve to this path, one level above
        // the directory.
        Assert.False(File.Exists(Path.Combine(_rig.HotUpdateDirectory, "..", "escaped.txt")));
    }

    [Fact]
    public void AssetUpdate_TwoEntriesOfOneName_AreEachDownloadedTheLaterLast()
    {
        var entries = _rig.Server.Publish("1.0.0", Files("a.txt", "b.txt"));
        // The server's a.txt now holds b.txt's bytes. The first entry still carries a.txt's digest
        // and fails; the second carries b.txt's digest under the name a.txt and passes.
        File.Copy(ServerFile("1.0.0", "b.txt"), ServerFile("1.0.0", "a.txt"), overwrite: true);
        _rig.Server.WriteManifest("1.0.0", [entries[0], entries[1] with { FileName = "a.txt" }]);

        _rig.RunAssetUpdate();

        Assert.Equal(["a.txt", "a.txt"], _rig.Downloaded());
        Assert.Equal(["a.txt下载失败！"], _rig.Log.Where(l => l.EndsWith("下载失败！", StringComparison.Ordinal)));
        // With a failure the version is not switched in; the later download is the one that waits for it.
        Assert.Equal("content of b.txt", File.ReadAllText(_rig.Local("update.staging/a.txt")));
        Assert.False(File.Exists(_rig.Local("a.txt")));
    }

    [Fact]
    public void AssetUpdate_UnchangedDigestButFileMissing_IsFetchedAgain()
    {
        _rig.Server.Publish("1.0.0", Files("a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        // As after a failed download of a version in between, which removed its target.
        File.Delete(_rig.Local("a.txt"));
        // The contents are unchanged, so local and server manifests agree on both digests and only
        // the absence of a.txt can cause a download.
        _rig.Server.Publish("1.0.1", Files("a.txt", "b.txt"));

        _rig.RunAssetUpdate();

        Assert.Equal(["a.txt"], _rig.Downloaded());
        Assert.Equal("content of a.txt", File.ReadAllText(_rig.Local("a.txt")));
    }

    [Fact]
    public void AssetUpdate_FileAlreadyInPlaceWithoutLocalManifest_IsNotFetchedAgain()
    {
        var files = Files("a.txt", "b.txt");
        _rig.Server.Publish("1.0.0", files);
        // With no local MD5.txt to consult, a.txt can be recognised only by its own content.
        File.WriteAllBytes(_rig.Local("a.txt"), files["a.txt"]);
        // Ten bytes against the sixteen of "content of b.txt", so this copy differs in length as
        // well as content.
        File.WriteAllText(_rig.Local("b.txt"), "same size?");

        _rig.RunAssetUpdate();

        Assert.Equal(["b.txt"], _rig.Downloaded());
        Assert.Equal(files["b.txt"], File.ReadAllBytes(_rig.Local("b.txt")));
    }

    /// <summary>
    /// Each value is valid JSON that yields no manifest record: null, an array and a bare number. A
    /// damaged local manifest must lead to a fresh fetch, not stop the update as a bad server
    /// manifest does.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    public void AssetUpdate_LocalManifestMappingToNoRecord_CountsAsAbsent(string localManifest)
    {
        _rig.Server.Publish("1.0.0", Files("a.txt"));
        File.WriteAllText(_rig.Local("MD5.txt"), localManifest);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Equal(["a.txt"], _rig.Downloaded());
    }

    /// <summary>
    /// In turn: the patch line is missing, a line has no equals sign, and a value is not a number.
    /// </summary>
    [Theory]
    [InlineData("major=1\nminor=0\n")]
    [InlineData("major=1\nminor 0\npatch=0\n")]
    [InlineData("major=1\nminor=zero\npatch=0\n")]
    public void AssetUpdate_MalformedServerVersionFile_EndsWithAClearErrorWritingNothing(string text)
    {
        _rig.Server.Publish("1.0.0", Files("a.txt"));
        // Has to come after Publish, which writes a valid version file of its own.
        _rig.Server.WriteVersionFileText(text);

        var outcomes = _rig.RunAssetUpdate();

        // An empty list means the callback was not called at all, as opposed to being called with
        // false.
        Assert.Empty(outcomes);
        Assert.Contains(_rig.Log, l => l.StartsWith("The asset update stopped: the server's versionInfo.txt", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Log, l => l.StartsWith("MD5路径：", StringComparison.Ordinal));
        Assert.Empty(_rig.LocalFiles());
    }

    /// <summary>
    /// The reasons separate text that is not JSON, JSON that is null, and an object without the
    /// expected list, so the log tells which one the server sent.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON", "is not a manifest")]
    [InlineData("null", "maps to no record")]
    [InlineData("{\"files\":[]}", "has no \"fileInfo\" entry list")]
    public void AssetUpdate_ServerManifestThatIsNoManifest_EndsWithAClearErrorWritingNothing(string text, string reason)
    {
        _rig.Server.Publish("1.0.0", Files("a.txt"));
        _rig.Server.WriteManifestText("1.0.0", text);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Empty(outcomes);
        // Single requires the error to be logged exactly once, and returns that line for the check
        // of its reason.
        var error = Assert.Single(_rig.Log, l => l.StartsWith("The asset update stopped: the server's MD5.txt", StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(_rig.LocalFiles());
    }

    [Fact]
    public void AssetUpdate_NoVersionFileOnTheServer_LogsTheErrorWithoutCallingBack()
    {
        var outcomes = _rig.RunAssetUpdate();

        Assert.Empty(outcomes);
        // The error is the second and last line, so neither the local version nor the manifest was
        // looked at.
        Assert.Equal(2, _rig.Log.Count);
        Assert.Contains("no such file", _rig.Log[1], StringComparison.Ordinal);
        Assert.Empty(_rig.LocalFiles());
    }

    [Fact]
    public void AssetUpdate_NoManifestOnTheServer_CallsBackFalseWritingNothing()
    {
        // Only the version file is written, so the update gets past the version check and fails at
        // the manifest. Unlike a missing version file, this does call back, with false.
        _rig.Server.WriteVersionFile("1.0.0");

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([false], outcomes);
        Assert.Contains("no such file", _rig.Log[^1], StringComparison.Ordinal);
        Assert.Empty(_rig.LocalFiles());
    }

    /// <summary>
    /// A folder under one of these names would block writing or opening the file, so it has to be
    /// cleared first.
    /// </summary>
    [Theory]
    [InlineData("MD5.txt")]
    [InlineData("versionInfo.txt")]
    [InlineData("update.lock")]
    public void AssetUpdate_FolderWhereALocalFileBelongs_IsRemovedAndTheUpdateCompletes(string name)
    {
        _rig.Server.Publish("1.0.0", Files("a.txt"));
        Directory.CreateDirectory(_rig.Local(name));
        // The file inside makes the folder non-empty, so removing it has to be recursive.
        File.WriteAllText(Path.Combine(_rig.Local(name), "inside.txt"), "left by someone");

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        // inside.txt is gone in all three cases, and update.lock is not among the files listed
        // after the run.
        Assert.Equal(["MD5.txt", "a.txt", "versionInfo.txt"], _rig.LocalFiles());
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "MD5.txt")), File.ReadAllBytes(_rig.Local("MD5.txt")));
    }
}
