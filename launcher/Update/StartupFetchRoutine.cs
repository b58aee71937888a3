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
internal sealed class StartupFetchRoutine(Loading owner, Action? onDownloadComplete)
{
    /// <summary>The items before the metadata modules, in fetch order.</summary>
    private static readonly string[] s_leadingItems =
        ["init", "Mono.dll", "Model.dll", "Common.dll", "MonoCore.dll", "CommonCore.dll", "Assembly-CSharp.dll"];

    private const MetadataMode Mode = MetadataMode.SuperSet;

    public IEnumerator Run()
    {
        List<string> items = [.. s_leadingItems, .. HotSyncContent.AOTMetaAssemblyNames];
        using (var item = items.GetEnumerator())
        {
            while (item.MoveNext())
            {
                var asset = item.Current;
                var location = Loading.GetWebRequestPath(asset);
                EngineLog.Info("start download asset:" + location);
                var request = HttpRequest.Get(RequestLocation(location)).Send();
                yield return request;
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

    /// <summary>
    /// What the request is given for a location: a package path comes without a scheme, and this
    /// engine's request reads local files through "file://" locations.
    /// </summary>
    internal static string RequestLocation(string location) =>
        location.Contains("://", StringComparison.Ordinal) ? location : "file://" + location;
}
