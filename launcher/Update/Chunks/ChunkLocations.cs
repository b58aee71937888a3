using HotSync.Platform.Chunks;
using Main;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>Where a version's chunk index and the platform's chunk store are on the asset server.</summary>
internal static class ChunkLocations
{
    private static string PlatformRoot => HotSyncContent.AssetURL + "/" + HotSyncContent.platform + "/";

    /// <summary>The chunk index of version folder <paramref name="versionFolder"/>, beside its StreamingAssets.</summary>
    public static string Index(string versionFolder) => PlatformRoot + versionFolder + "/" + ChunkIndex.FileName;

    /// <summary>A chunk, by the lowercase hex of its SHA-256 (checked by the index's reader, so it needs no escaping).</summary>
    public static string Chunk(string sha256) => PlatformRoot + ChunkIndex.StoreFolder + "/" + sha256;
}
