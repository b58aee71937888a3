namespace HotSync.Platform.Chunks;

/// <summary>One chunk of a file, in file order.</summary>
/// <param name="Sha256">Lowercase hexadecimal SHA-256 of the chunk's bytes: its name in the chunk store.</param>
/// <param name="Size">The chunk's bytes.</param>
/// <param name="StoredSize">The bytes of its compressed form in the store, which a download may not exceed.</param>
internal sealed record ChunkRef(string Sha256, int Size, int StoredSize);

/// <summary>A file of the version and its chunks.</summary>
/// <param name="FileName">The manifest's name of the file.</param>
/// <param name="Size">The file's bytes: the sum of its chunks' sizes.</param>
/// <param name="Md5">Lowercase hexadecimal MD5 of the whole file.</param>
/// <param name="Sha256">Lowercase hexadecimal SHA-256 of the whole file.</param>
/// <param name="Chunks">Its chunks in order.</param>
internal sealed record ChunkedFile(string FileName, long Size, string Md5, string Sha256, IReadOnlyList<ChunkRef> Chunks);

/// <summary>
/// A version's chunk index, "chunks.json.zst" in the version folder (beside StreamingAssets, so no player's
/// manifest lists it): for which version, app and platform it was made, how files were cut, how chunks
/// are compressed, and each file's chunks in order, as zstd-compressed JSON (its digests are most of it,
/// and a player fetches it for every update). A signed version has the signature of those compressed
/// bytes beside it, "chunks.json.zst.sig", in the manifest's signature format.
/// </summary>
internal sealed record ChunkIndex(string Version, string App, string Platform, ChunkingParameters Chunking, string Compression, IReadOnlyList<ChunkedFile> Files)
{
    /// <summary>The index's name in the version folder.</summary>
    public const string FileName = "chunks.json.zst";

    /// <summary>The chunk store's folder beside the platform's version folders: one file per chunk, named by its SHA-256.</summary>
    public const string StoreFolder = "chunks";

    /// <summary>The most an index may hold uncompressed: some 90 bytes per chunk, so over 300,000 chunks.</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>The file of <paramref name="fileName"/>, or null when the index does not list it.</summary>
    public ChunkedFile? Find(string fileName)
    {
        foreach (var file in Files)
        {
            if (file.FileName == fileName)
            {
                return file;
            }
        }
        return null;
    }
}
