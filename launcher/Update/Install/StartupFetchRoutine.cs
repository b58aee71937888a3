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
/// It reads through the door to the installed version, which first settles a switch a crash left half
/// way; when that cannot be done now nothing is read and the launch does not go on. Items come from one
/// version: an item that the installed version lists is read from the hot-update directory or not at all
/// (the app package's copy of an older build must not run beside newer modules), so a missing copy is a
/// failed read. A link or special file in place of a copy is damaged. With a content key, a copy read
/// from the hot-update directory is kept only when its bytes match its entry in the local manifest that
/// stands as the installed version's claim; one that does not is a failed read. Nothing is deleted here:
/// the next update repairs what is missing or differs, under the update lock. Items from the app package
/// are trusted as installed.
/// </remarks>
internal sealed class StartupFetchRoutine(Loading owner, Action? onDownloadComplete, ContentTrust trust)
{
    private const MetadataMode Mode = MetadataMode.SuperSet;

    /// <summary>Every start-up item name, in fetch order.</summary>
    internal static List<string> ItemNames => StartupItems.Names;

    public IEnumerator Run()
    {
        var opening = new DoorOpening();
        foreach (var wait in InstalledVersion.Open(trust, opening))
        {
            yield return wait;
        }
        if (opening.Installed is not { } installed)
        {
            // Not called back: the launch stops with the loading view on, and says why (the door did).
            yield break;
        }
        var items = ItemNames;
        var warnedNoManifest = false;
        using (var item = items.GetEnumerator())
        {
            while (item.MoveNext())
            {
                var asset = item.Current;
                var hotUpdatePath = Loading.HotUpdateItemPath(asset);
                var fileName = Path.GetFileName(hotUpdatePath);
                var location = Loading.GetWebRequestPath(asset);
                var fromHotUpdate = location == Loading.LocalLocation(hotUpdatePath);
                if (installed.ItemRefusal(fileName, fromHotUpdate) is { } refusal)
                {
                    if (!warnedNoManifest && fromHotUpdate && trust.Key is not null && installed.Manifest is null)
                    {
                        warnedNoManifest = true;
                        EngineLog.Warning($"No trusted local {ReservedNames.Manifest}: {installed.ManifestProblem}; no item of the hot-update directory is loaded");
                    }
                    Refuse(installed, fileName, refusal);
                    continue;
                }
                EngineLog.Info("start download asset:" + location);
                var request = HttpRequest.Get(location).Send();
                yield return request;
                if (request.Result == RequestResult.Success && fromHotUpdate && installed.Mismatch(fileName, request.Bytes) is { } mismatch)
                {
                    Refuse(installed, fileName, mismatch);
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
        InstalledVersion.Played = installed;
        onDownloadComplete?.Invoke();
    }

    // Treated as a failed read; the copy stays where it is. The pending marker says that the local
    // manifest no longer describes the disk, so the next update checks every file by digest and fetches
    // this one again, under the lock.
    private static void Refuse(InstalledVersion installed, string fileName, string problem)
    {
        EngineLog.Error($"{fileName} is not loaded: {problem}. The next launch fetches it again");
        if (System.IO.Directory.Exists(installed.Directory))
        {
            PendingUpdateMarker.Set(installed.Directory);
        }
    }
}
