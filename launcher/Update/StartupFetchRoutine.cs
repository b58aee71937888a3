using System.Collections;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Modules;
using Main;

/// <summary>
/// The start-up fetch: reads the start-up bundle, the six game code modules and the metadata modules,
/// one after another, from the hot-update directory or else the app package, keeps each item's bytes
/// in the loading behaviour's map and hands them to the supplementary-metadata load. Then calls back.
/// </summary>
/// <remarks>
/// With a content key, an item read from the hot-update directory is kept only when its bytes match
/// its entry in the signed local manifest. One that does not (changed on disk, no entry, no trusted
/// manifest) is treated as a failed read: it is logged and deleted, and the local manifest is removed
/// so that the next launch compares every entry with the disk and fetches it again. Items from the
/// app package are trusted as installed.
/// </remarks>
internal sealed class StartupFetchRoutine(Loading owner, Action? onDownloadComplete, ContentTrust trust)
{
    /// <summary>The items before the metadata modules, in fetch order.</summary>
    private static readonly string[] s_leadingItems =
        ["init", "Mono.dll", "Model.dll", "Common.dll", "MonoCore.dll", "CommonCore.dll", "Assembly-CSharp.dll"];

    private const MetadataMode Mode = MetadataMode.SuperSet;

    public IEnumerator Run()
    {
        List<string> items = [.. s_leadingItems, .. HotSyncContent.AOTMetaAssemblyNames];
        var installed = new Lazy<InstalledManifest?>(LoadInstalledManifest);
        using (var item = items.GetEnumerator())
        {
            while (item.MoveNext())
            {
                var asset = item.Current;
                var hotUpdatePath = Loading.HotUpdateItemPath(asset);
                var location = Loading.GetWebRequestPath(asset);
                EngineLog.Info("start download asset:" + location);
                var request = HttpRequest.Get(location).Send();
                yield return request;
                var fromHotUpdate = location == Loading.LocalLocation(hotUpdatePath);
                if (request.Result == RequestResult.Success && fromHotUpdate && trust.Key is not null
                    && !IsInstalledCopy(installed.Value, hotUpdatePath, request.Bytes))
                {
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

    private InstalledManifest? LoadInstalledManifest()
    {
        var manifest = InstalledManifest.Load(trust.Key!, HotSyncContent.AppHotfixResPath, out var problem);
        if (manifest is null)
        {
            EngineLog.Warning($"No trusted local {ManifestReader.FileName}: {problem}; no item of the hot-update directory is loaded");
        }
        return manifest;
    }

    // False (after logging, deleting the copy and removing the local manifest) when the copy is not the one the signed manifest lists.
    private static bool IsInstalledCopy(InstalledManifest? manifest, string hotUpdatePath, byte[] bytes)
    {
        var fileName = Path.GetFileName(hotUpdatePath);
        var problem = manifest is null ? $"there is no trusted local {ManifestReader.FileName}" : manifest.Mismatch(fileName, bytes);
        if (problem is null)
        {
            return true;
        }
        EngineLog.Error($"{fileName} in the hot-update directory is not loaded: {problem}. It is deleted, and the next launch fetches it again");
        PartialFiles.TryDelete(hotUpdatePath);
        InstalledManifest.Remove(HotSyncContent.AppHotfixResPath);
        return false;
    }
}
