/*
 * Checks where an item is looked up: first in the hot-update directory under the app's data
 * folder, then in the package folder. The constructor points the process-wide app facts at a
 * temporary root and captures the log, and Dispose undoes both. Reading AppHotfixResPath creates
 * the hot-update directory, so tests read it before they put files there. HotSyncContent, Loading
 * and Core.PathHelper are held to matching rules, except that Loading adds a suffix to some names
 * and logs its attempts.
 */
using HotSync.Platform.App;
using HotSync.Platform.Logging;
using HotSync.TestSupport;
using Main;

namespace HotSync.Launcher.Tests.Paths;

/// <summary>The hot-update directory and the item path rules, against temporary folders.</summary>
public sealed class PathRulesTests : IDisposable
{
    private const string Identifier = "com.hotsync.test";
    private readonly TempDirectory _root = new();
    private readonly List<string> _log = [];
    private readonly IDisposable _capture;

    public PathRulesTests()
    {
        Application.Configure(Identifier, _root.Combine("data"));
        Application.StreamingAssetsPath = _root.Combine("package");
        // WriteAllText creates no folders, so the package folder must exist before PutPackage is
        // used.
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        _capture = EngineLog.Capture(_log);
    }

    public void Dispose()
    {
        _capture.Dispose();
        // The app facts outlive this test instance. Left in place, they would point later tests at
        // a folder that is deleted on the next line.
        Application.Reset();
        _root.Dispose();
    }

    /// <summary>
    /// Joined with "/" by hand because tests compare the exact text, including the trailing slash.
    /// </summary>
    private string HotUpdateDir => _root.Combine("data") + "/" + Identifier + "/";

    private string Package => Application.StreamingAssetsPath;

    /// <summary>
    /// The directory already ends in a slash, so the name is simply appended. It must exist by now,
    /// or the write throws.
    /// </summary>
    private void PutHotUpdate(string name) => File.WriteAllText(HotUpdateDir + name, "x");

    private void PutPackage(string name) => File.WriteAllText(Path.Combine(Package, name), "x");

    [Fact]
    public void AppHotfixResPath_FreshInstall_CreatesTheDirectoryAndLogsOnce()
    {
        var first = HotSyncContent.AppHotfixResPath;
        // The second read finds the directory in place, which is why the log holds a single line.
        var second = HotSyncContent.AppHotfixResPath;

        Assert.Equal(HotUpdateDir, first);
        Assert.Equal(first, second);
        Assert.EndsWith("/", first, StringComparison.Ordinal);
        Assert.True(Directory.Exists(first));
        Assert.Equal(["创建目录：" + HotUpdateDir], _log);
    }

    [Fact]
    public void AppHotfixResPath_RemovedBetweenReads_IsCreatedAgain()
    {
        _ = HotSyncContent.AppHotfixResPath;
        // This overload deletes only an empty directory, which holds here because nothing has been
        // put in it.
        Directory.Delete(HotUpdateDir);

        _ = HotSyncContent.AppHotfixResPath;

        Assert.True(Directory.Exists(HotUpdateDir));
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void GetResPath_ItemInHotUpdateDirectory_IsThatFile()
    {
        _ = HotSyncContent.AppHotfixResPath;
        PutHotUpdate("MD5.txt");
        // With a copy in both places, the result shows that the hot-update file wins.
        PutPackage("MD5.txt");

        Assert.Equal(HotUpdateDir + "MD5.txt", HotSyncContent.GetResPath("MD5.txt"));
    }

    /// <summary>
    /// No file is put in either place, yet a path comes back: the package path is returned without
    /// checking that it exists. A package location that already ends in a slash must not produce a
    /// double one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void GetResPath_ItemAbsent_IsThePackagePathWithOneSlashUntested(string packageEnd)
    {
        var package = Package;
        Application.StreamingAssetsPath = package + packageEnd;

        Assert.Equal(package + "/MD5.txt", HotSyncContent.GetResPath("MD5.txt"));
    }

    [Fact]
    public void GetWebRequestPath_ItemInHotUpdateDirectory_IsFileSchemeWithThreeSlashes()
    {
        _ = HotSyncContent.AppHotfixResPath;
        PutHotUpdate("versionInfo.txt");

        var location = HotSyncContent.GetWebRequestPath("versionInfo.txt");

        Assert.Equal("file://" + HotUpdateDir + "versionInfo.txt", location);
        Assert.StartsWith("file:///", location, StringComparison.Ordinal);
    }

    [Fact]
    public void GetWebRequestPath_PackageLocationIsAUrl_IsReturnedUnchanged()
    {
        Application.StreamingAssetsPath = "jar:file:///data/app/base.apk!/assets";

        Assert.Equal("jar:file:///data/app/base.apk!/assets/MD5.txt", HotSyncContent.GetResPath("MD5.txt"));
        Assert.Equal("jar:file:///data/app/base.apk!/assets/MD5.txt", HotSyncContent.GetWebRequestPath("MD5.txt"));
        // The start-up rule keeps the package location as it is too, suffix added, no scheme.
        Assert.Equal("jar:file:///data/app/base.apk!/assets/Mono.dll.bytes", Loading.GetWebRequestPath("Mono.dll"));
    }

    [Fact]
    public void GetResPath_AbsoluteName_ReplacesTheDirectory()
    {
        // The same rule as Path.Combine, where a rooted second part discards the first. A name
        // starting with "/" therefore leads outside both folders.
        Assert.Equal("/etc/hostname", HotSyncContent.GetResPath("/etc/hostname"));
    }

    [Fact]
    public void AOTMetaAssemblyNames_EveryRead_IsTheSameListInOrder()
    {
        Assert.Same(HotSyncContent.AOTMetaAssemblyNames, HotSyncContent.AOTMetaAssemblyNames);
        Assert.Equal(["mscorlib.dll", "System.dll", "System.Core.dll", "Core.dll"], HotSyncContent.AOTMetaAssemblyNames);
    }

    /// <summary>
    /// The ".dll" ending is matched case-sensitively: "Mono.dll" is stored with ".bytes" added,
    /// while "MONO.DLL" and "init" keep their names.
    /// </summary>
    [Theory]
    [InlineData("Mono.dll", "Mono.dll.bytes")]
    [InlineData("init", "init")]
    [InlineData("MONO.DLL", "MONO.DLL")]
    public void LoadingGetWebRequestPath_InHotUpdateDirectory_IsTheLocalFileLocation(string asset, string stored)
    {
        _ = HotSyncContent.AppHotfixResPath;
        PutHotUpdate(stored);
        // Drops the line about creating the directory, so that the log holds only what the lookup
        // writes.
        _log.Clear();

        var location = Loading.GetWebRequestPath(asset);

        Assert.Equal("file://" + HotUpdateDir + stored, location);
        Assert.Equal(["startLoadDll1 : " + location], _log);
    }

    [Theory]
    [InlineData("Mono.dll", "Mono.dll.bytes")]
    [InlineData("init", "init")]
    [InlineData("MONO.DLL", "MONO.DLL")]
    public void LoadingGetWebRequestPath_OnlyInPackage_IsThePackagePathWithoutScheme(string asset, string stored)
    {
        _ = HotSyncContent.AppHotfixResPath;
        PutPackage(stored);
        _log.Clear();

        var location = Loading.GetWebRequestPath(asset);

        Assert.Equal(Package + "/" + stored, location);
        // The first line names the hot-update location that was tried, the second the package path
        // used after the miss.
        Assert.Equal(["startLoadDll1 : file://" + HotUpdateDir + stored, "startLoadDll2 : " + location], _log);
    }

    [Fact]
    public void PathHelper_SameItems_GivesTheLauncherResultsAndLogText()
    {
        var framework = Core.PathHelper.AppHotfixResPath;
        var frameworkLog = _log.ToList();
        // Without the directory the launcher's read must create it and log again. Otherwise its
        // log would stay empty and could not match the framework's.
        Directory.Delete(HotUpdateDir);
        _log.Clear();
        var launcher = HotSyncContent.AppHotfixResPath;

        Assert.Equal(launcher, framework);
        Assert.Equal(_log, frameworkLog);
        PutHotUpdate("MD5.txt");
        // One name is present in the hot-update directory and the other is not, so both branches
        // of the lookup are compared.
        foreach (var name in new[] { "MD5.txt", "versionInfo.txt" })
        {
            Assert.Equal(HotSyncContent.GetResPath(name), Core.PathHelper.GetResPath(name));
        }
    }
}
