using System.Security.Cryptography;
using HotSync.Platform.Chunks;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update.Chunks;

/// <summary>Lays out a version's chunk index and its chunks on a test server root, as "publish --chunks" does.</summary>
internal static class ChunkedServer
{
    public static string StoreDirectory(AssetServerRoot server) => Path.Combine(server.Root, server.Platform, ChunkIndex.StoreFolder);

    public static string IndexPath(AssetServerRoot server, string version) => Path.Combine(server.Root, server.Platform, version, ChunkIndex.FileName);

    /// <summary>
    /// Writes the chunks of <paramref name="files"/> and the signed index of <paramref name="version"/>; returns
    /// the index. With <paramref name="chunksOf"/>, each file's chunks are those of its bytes there, under the
    /// digests of its bytes in <paramref name="files"/>: an index whose chunks build another file than it names.
    /// </summary>
    public static ChunkIndex Write(AssetServerRoot server, string version, IReadOnlyDictionary<string, byte[]> files, ContentSignature key, string? app = null,
        IReadOnlyDictionary<string, byte[]>? chunksOf = null)
    {
        var store = StoreDirectory(server);
        Directory.CreateDirectory(store);
        var parameters = ChunkingParameters.Default;
        var chunked = new List<ChunkedFile>();
        foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var chunks = new List<ChunkRef>();
            var reader = new ChunkReader(new MemoryStream(chunksOf?[name] ?? bytes), parameters);
            while (reader.TryNext(out var chunk))
            {
                var digest = Convert.ToHexStringLower(SHA256.HashData(chunk.Span));
                var stored = ChunkCompression.Compress(chunk.Span);
                File.WriteAllBytes(Path.Combine(store, digest), stored);
                chunks.Add(new ChunkRef(digest, chunk.Length, stored.Length));
            }
            chunked.Add(new ChunkedFile(name, bytes.Length, AssetServerRoot.Md5Hex(bytes), AssetServerRoot.Sha256Hex(bytes), chunks));
        }
        var index = new ChunkIndex(version, app ?? AssetServerRoot.DefaultAppId, server.Platform, parameters, ChunkCompression.Name, chunked);
        var path = IndexPath(server, version);
        File.WriteAllBytes(path, ChunkIndexFormat.Pack(index));
        AssetServerRoot.SignFile(key, path);
        return index;
    }
}
