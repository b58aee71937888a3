using System.Collections;
using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.Content;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Modules;
using Main;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// The start-up fetch: reads the start-up bundle, the six game code modules and the metadata modules,
/// one after another, from the hot-update directory or else the app package, keeps each item's bytes
/// in the loading behaviour's map and hands them to the supplementary-metadata load. Then calls back.
/// </summary>
/// <remarks>
/// Items come from one version: an item that the installed version lists is read from the hot-update
/// directory or not at all (the app package's copy of an older build must not run beside newer modules),
/// so a missing copy is a failed read, and the local manifest is removed so that the next launch checks
/// every file on disk and fetches what is missing. A link or special file in place of a copy is damaged.
/// With a content key, a copy read from the hot-update directory is kept only when its bytes match its
/// entry in the signed local manifest; one that does not (changed on disk, no entry, no trusted
/// manifest) is treated as a failed read, logged and deleted. Items from the app package are trusted as
/// installed.
/// </remarks>
internal sealed class StartupFetchRoutine(Loading owner, Action? onDownloadComplete, ContentTrust trust)
{
    /// <summary>The items before the metadata modules, in fetch order.</summary>
    private static readonly string[] s_leadingItems =
        ["init", "Mono.dll", "Model.dll", "Common.dll", "MonoCore.dll", "CommonCore.dll", "Assembly-CSharp.dll"];

    private const MetadataMode Mode = MetadataMode.SuperSet;

    /// <summary>Every start-up item name, in fetch order.</summary>
    internal static List<string> ItemNames => [.. s_leadingItems, .. HotSyncContent.AOTMetaAssemblyNames];

    public IEnumerator Run()
    {
        var items = ItemNames;
        var installed = new Lazy<InstalledManifest?>(LoadInstalledManifest);
        using (var item = items.GetEnumerator())
        {
            while (item.MoveNext())
            {
                var asset = item.Current;
                var hotUpdatePath = Loading.HotUpdateItemPath(asset);
                var location = Loading.GetWebRequestPath(asset);
                var fromHotUpdate = location == Loading.LocalLocation(hotUpdatePath);
                if (Refusal(installed, hotUpdatePath, fromHotUpdate) is { } refusal)
                {
                    Distrust(hotUpdatePath, refusal, deleteCopy: fromHotUpdate);
                    continue;
                }
                EngineLog.Info("start download asset:" + location);
                var request = HttpRequest.Get(location).Send();
                yield return request;
                if (request.Result == RequestResult.Success && fromHotUpdate
                    && installed.Value?.Mismatch(Path.GetFileName(hotUpdatePath), request.Bytes) is { } mismatch)
                {
                    Distrust(hotUpdatePath, mismatch, deleteCopy: true);
                    continue;
                }
                if (request.Result == RequestResult.Success)
                {
                    var bytes = request.Bytes;
                    owner._assetBytes[asset] = bytes;
                    EngineLog.Info(FormattableString.Invariant($"dll:{asset}  size:{bytes.Length}"));
                    var result = SupplementaryMetadata.Load(bytes, Mode);
                    EngineLog.Info($"LoadMetadataForAOTAssembly:{asset}. mode:{Mode} ret:{result}");
                }
                else
                {
                    EngineLog.Info(request.Error);
                }
            }
        }
        onDownloadComplete?.Invoke();
    }

    /// <summary>Why the item must not be read from where the path rule found it, or null when it may be.</summary>
    private string? Refusal(Lazy<InstalledManifest?> installed, string hotUpdatePath, bool fromHotUpdate)
    {
        var fileName = Path.GetFileName(hotUpdatePath);
        if (!fromHotUpdate)
        {
            // Only the question whether a version is installed at all needs the manifest here.
            return File.Exists(Path.Combine(HotSyncContent.AppHotfixResPath, ReservedNames.Manifest)) && installed.Value?.Lists(fileName) == true
                ? "the installed version lists it, but its copy is missing; the app package's copy is not loaded in its place"
                : null;
        }
        if (!LocalState.IsRegularFile(hotUpdatePath))
        {
            return "it is not a plain file (a link, a folder or a special file stands there)";
        }
        if (trust.Key is not null && installed.Value is null)
        {
            return $"there is no trusted local {ReservedNames.Manifest}";
        }
        return null;
    }

    private InstalledManifest? LoadInstalledManifest()
    {
        var manifest = InstalledManifest.Load(trust.Key, HotSyncContent.AppHotfixResPath, out var problem);
        if (manifest is null && trust.Key is not null)
        {
            EngineLog.Warning($"No trusted local {ReservedNames.Manifest}: {problem}; no item of the hot-update directory is loaded");
        }
        return manifest;
    }

    // Treated as a failed read. The local manifest goes too, so that the next launch checks every entry
    // against the disk and fetches this one again.
    private static void Distrust(string hotUpdatePath, string problem, bool deleteCopy)
    {
        var fileName = Path.GetFileName(hotUpdatePath);
        EngineLog.Error(deleteCopy
            ? $"{fileName} in the hot-update directory is not loaded: {problem}. It is deleted, and the next launch fetches it again"
            : $"{fileName} is not loaded: {problem}. The next launch fetches it again");
        if (deleteCopy)
        {
            // A link is removed itself, never what it points to.
            if (!LocalState.RemoveFolderInPlaceOfFile(hotUpdatePath, out _) || !PartialFiles.TryDelete(hotUpdatePath))
            {
                EngineLog.Warning($"{fileName} cannot be removed from the hot-update directory");
            }
        }
        InstalledManifest.Remove(HotSyncContent.AppHotfixResPath);
    }
}
