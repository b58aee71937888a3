/*
 * Checks content-defined chunking and the validation of the chunk index that describes its result.
 * `ChunkReader` cuts a stream, `ContentChunker.FindCut` cuts a span that holds the rest of the
 * input, and `StreamingChunker` finds cuts while the input arrives in pieces. The whole-span and
 * piecewise ways must agree on the same cuts. Random inputs use fixed seeds, so a failure repeats
 * with the same bytes.
 */
using System.Security.Cryptography;
using System.Text;
using HotSync.Platform.Chunks;

namespace HotSync.Platform.Tests.Chunks;

public sealed class ChunkerTests
{
    /// <summary>
    /// Reduces an input to the digests of its chunks in order, so two inputs can be compared chunk
    /// by chunk.
    /// </summary>
    private static List<string> Chunks(byte[] bytes)
    {
        var reader = new ChunkReader(new MemoryStream(bytes), ChunkingParameters.Default);
        var digests = new List<string>();
        while (reader.TryNext(out var chunk))
        {
            digests.Add(Convert.ToHexStringLower(SHA256.HashData(chunk.Span)));
        }
        return digests;
    }

    [Fact]
    public void Cut_BytesInsertedAtTheStart_MoveOnlyTheFirstChunk()
    {
        var bytes = new byte[16 << 20];
        new Random(3).NextBytes(bytes);
        var inserted = new byte[100].Concat(bytes).ToArray();

        var before = Chunks(bytes);
        var after = Chunks(inserted);

        // For 16 MiB these bounds mean a mean chunk size between 64 KiB and 256 KiB.
        Assert.InRange(before.Count, 64, 256);
        // Cuts that depended on the position in the input would shift by 100 bytes and change the
        // later digests. The first chunk differs because it now holds the inserted zeros.
        Assert.Equal(before.Skip(1), after.Skip(1));
        Assert.NotEqual(before[0], after[0]);
    }

    [Fact]
    public void Cut_AnyInput_ChunksWithinTheSizesAndTogetherTheWholeInput()
    {
        var bytes = new byte[(8 << 20) + 12345];
        new Random(5).NextBytes(bytes);
        // A long run of one value has no content to cut on: it is cut at the largest size.
        Array.Clear(bytes, 1 << 20, 5 << 20);
        var parameters = ChunkingParameters.Default;
        var reader = new ChunkReader(new MemoryStream(bytes), parameters);
        var whole = new MemoryStream();
        var sizes = new List<int>();
        while (reader.TryNext(out var chunk))
        {
            // Nothing of this chunk is written yet, so the length so far is where the chunk
            // starts. `Offset` must report that start, not the end.
            Assert.Equal(whole.Length, reader.Offset);
            whole.Write(chunk.Span);
            sizes.Add(chunk.Length);
        }

        Assert.Equal(bytes, whole.ToArray());
        // The last chunk is whatever remains and may be shorter than the minimum, so it is left
        // out.
        Assert.All(sizes.SkipLast(1), size => Assert.InRange(size, parameters.Min, parameters.Max));
        Assert.Contains(parameters.Max, sizes);
    }

    /// <summary>
    /// With all three sizes at 256 the cuts are fixed: 10,000 bytes give 39 chunks of 256 and a
    /// last one of 16. An input of size 0 must give no chunks either way.
    /// </summary>
    public static TheoryData<int, int, int, int, int> StreamedInputs => new()
    {
        // min, average, max; input size; piece size. Sizes around each bound, pieces that end inside a chunk.
        { 32 << 10, 128 << 10, 512 << 10, 0, 1 << 20 },
        { 32 << 10, 128 << 10, 512 << 10, (32 << 10) + 1, 1 << 20 },
        { 32 << 10, 128 << 10, 512 << 10, (128 << 10) - 1, 4096 },
        { 32 << 10, 128 << 10, 512 << 10, (512 << 10) + 1, 65537 },
        { 32 << 10, 128 << 10, 512 << 10, (5 << 20) + 77, 1 << 20 },
        { 32 << 10, 128 << 10, 512 << 10, 3 << 20, (32 << 10) - 30 },
        { 64, 256, 1024, 200_000, 7 },
        { 64, 256, 1024, 200_000, 1 },
        { 256, 256, 256, 10_000, 100 },
        { 100, 512, 512, 50_000, 333 },
    };

    [Theory]
    [MemberData(nameof(StreamedInputs))]
    public void FindCut_InPieces_CutsWhereTheWholeInputIsCut(int min, int average, int max, int size, int pieceSize)
    {
        var parameters = new ChunkingParameters(ChunkingParameters.GearMethod, min, average, max);
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        // A run of one value is cut at the largest size, wherever the pieces end.
        Array.Clear(bytes, size / 3, Math.Min(size / 3, (2 * max) + 5));
        // The reference cuts: each call sees the whole rest of the input and returns the length of
        // its first chunk, which is also the step to the next start.
        var whole = new List<int>();
        for (var start = 0; start < size; start += whole[^1])
        {
            whole.Add(ContentChunker.FindCut(bytes.AsSpan(start), parameters));
        }

        var streamed = new List<int>();
        var chunker = new StreamingChunker(parameters);
        // Bytes fed since the last cut, carried over from piece to piece.
        var length = 0;
        for (var start = 0; start < size; start += pieceSize)
        {
            var piece = bytes.AsSpan(start, Math.Min(pieceSize, size - start));
            while (!piece.IsEmpty)
            {
                var cut = chunker.FindCut(piece);
                // A negative result means the piece was taken in whole without a cut, so the next
                // piece continues the same chunk.
                if (cut < 0)
                {
                    length += piece.Length;
                    break;
                }
                // The cut is counted from the start of the piece, not of the chunk. With chunks of
                // 256 and pieces of 100, two pieces leave 200 pending and the third returns 56.
                streamed.Add(length + cut);
                length = 0;
                piece = piece[cut..];
            }
        }
        Assert.Equal(length, chunker.Pending);
        // The streaming chunker is not told that the input has ended, so the test adds the
        // remainder itself; the whole-input way returns it as the last chunk.
        if (length > 0)
        {
            streamed.Add(length);
        }

        Assert.Equal(whole, streamed);
        // The chunk under way when the run starts ends at most `max` bytes into it. A run longer
        // than twice `max` therefore still holds a full chunk of the largest size. The 3 MiB row
        // has a run of exactly twice `max` and skips this check.
        if (size / 3 > 2 * max)
        {
            Assert.Contains(max, whole);
        }
    }

    /// <summary>
    /// Each row gives the chunk list of a file of 30 bytes, with `%D` standing for a valid digest,
    /// and an expected part of the refusal. In the first row two chunks of 10 add up to 20.
    /// </summary>
    public static TheoryData<string, string> BadIndexes => new()
    {
        { """{"chunks":[["%D",10,5],["%D",10,5]]}""", "add up to 20 bytes, not its 30" },
        { """{"chunks":[["%D",30,5000000]]}""", "stored size within its bound" },
        { """{"chunks":[["%D",3000000,5]]}""", "size of 1 to" },
        { """{"chunks":[["NOTHEX",30,5]]}""", "lowercase SHA-256" },
        { """{"chunks":[["%D",-30,5]]}""", "size of 1 to" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void Read_IndexThatDoesNotAddUp_IsRefusedSayingWhy(string file, string expected)
    {
        var digest = new string('a', 64);
        // The slice strips the row's outer braces so that its `chunks` member can be spliced into
        // the file entry. The rest of the index is the same for each row, so the refusal comes
        // from the chunk list.
        var json = $$"""{"version":"1.0.0","app":"a","platform":"p","chunking":{"method":"gear-v1","min":131072,"average":524288,"max":2097152},"compression":"zstd","files":[{"fileName":"f","size":30,"md5":"{{new string('b', 32)}}","sha256":"{{digest}}",{{file[1..^1].Replace("%D", digest, StringComparison.Ordinal)}}}]}""";

        var refused = Assert.Throws<ChunkIndexFormatException>(() => ChunkIndexFormat.Read(Encoding.UTF8.GetBytes(json)));

        Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one value of an otherwise equal set: 524288 is 2 to the 19th, while 500000
    /// is no power of two.
    /// </summary>
    [Theory]
    [InlineData("gear-v2", 131072, 524288, 2097152, "not known")]
    [InlineData("gear-v1", 131072, 500000, 2097152, "power of two")]
    [InlineData("gear-v1", 131072, 524288, 64 << 20, "max <=")]
    public void Read_ParametersNotUsable_AreRefused(string method, int min, int average, int max, string expected)
    {
        var problem = new ChunkingParameters(method, min, average, max).Problem();

        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }
}
