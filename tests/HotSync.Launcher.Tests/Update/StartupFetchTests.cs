/*
 * Drives the start-up fetch against a package folder and a hot-update directory. A test places
 * items with PutInPackage, Run empties the log and runs the routine until it ends, and the
 * assertions read the log and the host's byte map. StoredName and BytesOf supply both the files
 * written and the lines expected of them.
 */
using System.Text;
using HotSync.Platform.Modules;

namespace HotSync.Launcher.Tests.Update;

/// <summary>The start-up fetch: the eleven items, where each is read from, and what is logged for it.</summary>
public sealed class StartupFetchTests : IDisposable
{
    /// <summary>
    /// The order matters: the expected log is built by walking this array and is compared line by
    /// line.
    /// </summary>
    internal static readonly string[] s_items =
    [
        "init", "Mono.dll", "Model.dll", "Common.dll", "MonoCore.dll", "CommonCore.dll", "Assembly-CSharp.dll",
        "mscorlib.dll", "System.dll", "System.Core.dll", "Core.dll",
    ];

    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// "Mono.dll" is stored as "Mono.dll.bytes" and "init" as "init"; the byte map is keyed by the
    /// item name, without the added suffix.
    /// </summary>
    internal static string StoredName(string item) => item.EndsWith(".dll", StringComparison.Ordinal) ? item + ".bytes" : item;

    /// <summary>
    /// Names that GameModules does not hold get plain text, so the fetch also meets bytes that are
    /// no module.
    /// </summary>
    internal static byte[] BytesOf(string item) => GameModules.Bytes.TryGetValue(item, out var module)
        ? module
        : item == "init" ? GameModules.InitBundle() : Encoding.UTF8.GetBytes("not a module: " + item);

    private void PutInPackage(params string[] items)
    {
        foreach (var item in items)
        {
            File.WriteAllBytes(Path.Combine(_rig.PackageDirectory, StoredName(item)), BytesOf(item));
        }
    }

    private int Run()
    {
        // A count rather than a flag, so that a callback made twice would show.
        var completions = 0;
        _rig.Log.Clear();
        _rig.Run(_rig.Host.LoadInitAsset(() => completions++));
        return completions;
    }

    [Fact]
    public void LoadInitAsset_EveryItemOnlyInThePackage_ReadsElevenInFetchOrderWithTheirLines()
    {
        PutInPackage(s_items);

        var completions = Run();

        Assert.Equal(1, completions);
        // Both sides are sorted because the map's own order is not under test; the log comparison
        // below checks the fetch order.
        Assert.Equal(s_items.Order(StringComparer.Ordinal), _rig.Host._assetBytes.Keys.Order(StringComparer.Ordinal));
        var expected = s_items.SelectMany(item =>
        {
            var package = Path.Combine(_rig.PackageDirectory, StoredName(item));
            var bytes = BytesOf(item);
            var result = SupplementaryMetadata.Load(bytes, MetadataMode.SuperSet);
            return new[]
            {
                "startLoadDll1 : file://" + _rig.HotUpdateDirectory + StoredName(item),
                "startLoadDll2 : " + package,
                "start download asset:" + package,
                FormattableString.Invariant($"dll:{item}  size:{bytes.Length}"),
                $"LoadMetadataForAOTAssembly:{item}. mode:SuperSet ret:{result}",
            };
        });
        // Five lines for each of eleven items, 55 in all, with nothing between them. The expected
        // results come from the same metadata loader, so the next two assertions pin one success
        // and one failure by name.
        Assert.Equal(expected, _rig.Log);
        Assert.Contains("LoadMetadataForAOTAssembly:Mono.dll. mode:SuperSet ret:Ok", _rig.Log);
        Assert.Contains("LoadMetadataForAOTAssembly:init. mode:SuperSet ret:BadImageFormat", _rig.Log);
        Assert.Equal(BytesOf("Model.dll"), _rig.Host.GetAssetBytes("Model.dll"));
    }

    [Fact]
    public void LoadInitAsset_ItemInTheHotUpdateDirectory_IsReadFromThereEvenWithAPackageCopy()
    {
        PutInPackage(s_items);
        // The text differs from the package's module bytes, so the content read shows which copy
        // was used.
        File.WriteAllText(_rig.Local("Mono.dll.bytes"), "downloaded");

        Run();

        Assert.Contains("start download asset:file://" + _rig.HotUpdateDirectory + "Mono.dll.bytes", _rig.Log);
        Assert.Equal("downloaded", Encoding.UTF8.GetString(_rig.Host.GetAssetBytes("Mono.dll")));
        Assert.DoesNotContain(_rig.Log, l => l.StartsWith("startLoadDll2 : ", StringComparison.Ordinal) && l.EndsWith("Mono.dll.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadInitAsset_OneItemUnreadable_LogsItsErrorReadsTheRestAndStillCallsBack()
    {
        PutInPackage([.. s_items.Where(i => i != "Model.dll")]);

        var completions = Run();

        Assert.Equal(1, completions);
        // Eleven items less the unreadable one: a failed read adds no entry, and GetAssetBytes
        // then answers with an empty array.
        Assert.Equal(10, _rig.Host._assetBytes.Count);
        Assert.Empty(_rig.Host.GetAssetBytes("Model.dll"));
        // The error must directly follow the download line, and the next item's first line must
        // follow the error, so a failed item logs no size or metadata line.
        var failure = _rig.Log.IndexOf("start download asset:" + Path.Combine(_rig.PackageDirectory, "Model.dll.bytes")) + 1;
        Assert.Contains("no such file", _rig.Log[failure], StringComparison.Ordinal);
        Assert.StartsWith("startLoadDll1 : ", _rig.Log[failure + 1], StringComparison.Ordinal);
        Assert.Equal(10, _rig.Log.Count(l => l.StartsWith("dll:", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoadInitAsset_WithoutACallback_StillReadsEveryItem()
    {
        PutInPackage(s_items);

        _rig.Run(_rig.Host.LoadInitAsset(null));

        Assert.Equal(11, _rig.Host._assetBytes.Count);
    }
}
