/*
 * Runs resumable downloads against a scripted RangeServer on which CutFirstTransfer has broken off
 * the first transfer, leaving a partial file and its record. A test then sets how the server
 * answers the next request, or damages what was kept, and downloads again to the same path. The
 * server's list of requests shows whether a Range was sent, and AssertWholeFile checks the file
 * and both digests. Script picks its answer by the request's index, counted from 0 over the
 * server's life, so the cut transfer has to be the first request of a test.
 */
using System.Security.Cryptography;
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>
/// A download cut part way keeps what arrived with its record, and the next request for it asks for
/// the rest only; whatever the server answers to that, or however the kept file or its record were
/// damaged, the request ends with the whole file and its digests, or with the file as it would be today.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class ResumableDownloadTests : IDisposable
{
    private const int FileSize = 10 * 1024 * 1024 + 123;

    /// <summary>Past the first record (4 MiB): the first transfer is cut here.</summary>
    private const int CutAt = 6 * 1024 * 1024 + 5000;

    private readonly ConfinedFolder _folder = new();
    private readonly RangeServer _server;
    private readonly byte[] _file = new byte[FileSize];
    private readonly DownloadIdentity _identity;
    private readonly string _path;

    public ResumableDownloadTests()
    {
        new Random(26).NextBytes(_file);
        // The served copy lies in a folder of its own under the confined root, apart from the
        // download's target, so damage to the partial file cannot reach what the server sends.
        var served = _folder.Inside("server");
        Directory.CreateDirectory(served);
        File.WriteAllBytes(Path.Combine(served, "big.bin"), _file);
        _server = new RangeServer(served);
        _identity = new DownloadIdentity(Convert.ToHexStringLower(MD5.HashData(_file)), Convert.ToHexStringLower(SHA256.HashData(_file)), FileSize);
        _path = _folder.Inside("big.bin.partial-0123456789abcdef");
    }

    private string Url => _server.BaseUrl + "/big.bin";

    private string RecordPath => _path + ".resume";

    /// <summary>
    /// How the server answers the second request, the one that asks for the rest.
    /// </summary>
    public enum Answer
    {
        /// <summary>206 with exactly the rest asked for.</summary>
        Honoured,
        /// <summary>The whole file again (the file changed, or ranges are ignored).</summary>
        WholeFile,
        /// <summary>416.</summary>
        NotSatisfiable,
        /// <summary>206 with the rest, but under another ETag.</summary>
        OtherValidator,
        /// <summary>206 ending before the file does.</summary>
        Shorter,
        /// <summary>206 starting before the byte asked for.</summary>
        Longer,
        /// <summary>206 for a file of another length.</summary>
        OtherTotal,
    }

    [Theory]
    [InlineData(Answer.Honoured)]
    [InlineData(Answer.WholeFile)]
    [InlineData(Answer.NotSatisfiable)]
    [InlineData(Answer.OtherValidator)]
    [InlineData(Answer.Shorter)]
    [InlineData(Answer.Longer)]
    [InlineData(Answer.OtherTotal)]
    public void CutDownload_NextRequest_AsksForTheRestAndEndsWithTheWholeFileWhateverTheServerAnswers(Answer answer)
    {
        var kept = CutFirstTransfer();
        // A null answer leaves the request to the server's standard handling. Index 0 was the cut
        // transfer, 1 is the request for the rest, and 2, where it comes to that, is the plain
        // request that follows a refused answer. Range ends are inclusive: the rest ends at Length
        // - 1, and Shorter, ending at Length - 1000, lacks the last 999 bytes.
        _server.Script = (request, bytes, etag) => request.Index != 1 ? null : answer switch
        {
            Answer.Honoured => null,
            Answer.WholeFile => new RangeAnswer(200, 0, bytes.Length, null, etag),
            Answer.NotSatisfiable => new RangeAnswer(416, 0, 0, $"bytes */{bytes.Length}", etag),
            Answer.OtherValidator => RangeServer.Partial(bytes, "\"another\"", kept, bytes.Length - 1),
            Answer.Shorter => RangeServer.Partial(bytes, etag, kept, bytes.Length - 1000),
            Answer.Longer => RangeServer.Partial(bytes, etag, kept - 512, bytes.Length - 1),
            _ => RangeServer.Partial(bytes, etag, kept, bytes.Length - 1, total: bytes.Length + 1),
        };
        // Taken after the cut transfer, so that the difference further down counts only what the
        // second request cost.
        var sentBefore = _server.BodyBytesSent;

        var request = Download();

        AssertWholeFile(request);
        var requests = _server.Requests;
        Assert.Equal(FormattableString.Invariant($"bytes={kept}-"), requests[1].Range);
        // If-Range carries the ETag the kept bytes came with, so a server whose file has changed
        // sends it whole instead of a rest that does not fit.
        Assert.Equal(RangeServer.ETagOf(_file), requests[1].IfRange);
        if (answer == Answer.Honoured)
        {
            Assert.Equal(kept, request.ResumedFrom);
            Assert.Equal(FileSize - kept, _server.BodyBytesSent - sentBefore);
            Assert.Equal(2, requests.Count);
        }
        else if (answer == Answer.WholeFile)
        {
            // A 200 already brings the whole file, so it is used as it is and no third request is
            // made.
            Assert.Equal(0, request.ResumedFrom);
            Assert.Equal(2, requests.Count);
        }
        else
        {
            // Not the rest of the same file: nothing of it is appended, and the file comes whole.
            Assert.Equal(0, request.ResumedFrom);
            Assert.Equal(3, requests.Count);
            // The retry must ask without a Range; with one it could run into the same unusable
            // answer again.
            Assert.Null(requests[2].Range);
        }
    }

    /// <summary>
    /// Garbage, Truncated and Oversized spoil the record's content, ForAnotherFile changes what is
    /// asked for, the two KeptBytes cases alter the partial file under an intact record, and the
    /// last three put another kind of entry under the record's name.
    /// </summary>
    public enum Damage
    {
        Garbage,
        Truncated,
        Oversized,
        ForAnotherFile,
        KeptBytesChanged,
        KeptBytesShorter,
        FolderInItsPlace,
        PipeInItsPlace,
        LinkInItsPlace,
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Oversized)]
    [InlineData(Damage.ForAnotherFile)]
    [InlineData(Damage.KeptBytesChanged)]
    [InlineData(Damage.KeptBytesShorter)]
    [InlineData(Damage.FolderInItsPlace)]
    [InlineData(Damage.PipeInItsPlace)]
    [InlineData(Damage.LinkInItsPlace)]
    public void DamagedRecordOrKeptBytes_NextRequest_StartsOverAndEndsWithTheWholeFile(Damage damage)
    {
        var kept = CutFirstTransfer();
        var identity = _identity;
        switch (damage)
        {
            case Damage.Garbage:
                File.WriteAllBytes(RecordPath, RandomNumberGenerator.GetBytes(300));
                break;
            case Damage.Truncated:
                // The first 100 bytes are genuine, so the record begins well and can be told only
                // by its missing end.
                File.WriteAllBytes(RecordPath, File.ReadAllBytes(RecordPath)[..100]);
                break;
            case Damage.Oversized:
                // Whatever it starts with, a record longer than any record is not read as one.
                File.AppendAllText(RecordPath, new string('\n', ResumeRecord.MaxBytes));
                break;
            case Damage.ForAnotherFile:
                // The same name asked for other content: what was kept is not its beginning.
                File.WriteAllBytes(RecordPath, File.ReadAllBytes(RecordPath));
                // The record is written back unchanged; it no longer fits because the request now
                // names another MD5.
                identity = _identity with { Md5 = new string('0', 32) };
                break;
            case Damage.KeptBytesChanged:
                using (var stream = new FileStream(_path, FileMode.Open, FileAccess.Write))
                {
                    stream.Position = kept / 2;
                    // The complement always differs from the byte it replaces. Length and record
                    // stay as they were, so only hashing the kept bytes can reveal the change.
                    stream.WriteByte((byte)~_file[kept / 2]);
                }
                break;
            case Damage.KeptBytesShorter:
                using (var stream = new FileStream(_path, FileMode.Open, FileAccess.Write))
                {
                    // One byte less than the record vouches for, the smallest shortage there is.
                    stream.SetLength(kept - 1);
                }
                break;
            case Damage.FolderInItsPlace:
                File.Delete(RecordPath);
                // With something inside, the folder cannot be removed by a plain, non-recursive
                // delete.
                Directory.CreateDirectory(Path.Combine(RecordPath, "inside"));
                break;
            case Damage.PipeInItsPlace:
                File.Delete(RecordPath);
                // Opening a pipe that has no writer blocks the reader, so the entry's kind has to
                // be known before it is opened.
                SpecialFiles.MakeFifo(RecordPath);
                break;
            case Damage.LinkInItsPlace:
                // The record behind the link is still valid, so following the link would lead to a
                // resumed download and show up as a Range.
                File.Move(RecordPath, _folder.OutsidePath("record"));
                File.CreateSymbolicLink(RecordPath, _folder.OutsidePath("record"));
                break;
        }

        var request = RequestPump.Complete(HttpRequest.GetToFileResumable(Url, _path, identity, FileSize,
            DownloadDigests.Md5 | DownloadDigests.Sha256));

        // The server's file does not have the MD5 asked for here. What counts is that no Range was
        // sent, so the kept bytes were not taken for the start of this other content.
        if (damage == Damage.ForAnotherFile)
        {
            Assert.Equal(RequestResult.Success, request.Result);
            Assert.Null(_server.Requests[1].Range);
            return;
        }
        AssertWholeFile(request);
        var requests = _server.Requests;
        Assert.Equal(0, request.ResumedFrom);
        // Skipping one leaves out the cut transfer. A changed byte is found only by hashing, and
        // the request for the rest may be out by then, so in that case the second request may
        // carry a Range as well.
        Assert.All(requests.Skip(damage == Damage.KeptBytesChanged ? 2 : 1), r => Assert.Null(r.Range));
        if (damage == Damage.LinkInItsPlace)
        {
            Assert.True(File.Exists(_folder.OutsidePath("record")), "what the link pointed to was touched");
        }
    }

    [Fact]
    public void DateValidator_CutDownload_ContinuesWithIfRangeOnTheDate()
    {
        const string date = "Mon, 04 Jan 2027 10:00:00 GMT";
        // No answer has an ETag, which leaves Last-Modified as the only validator. The second
        // request gets the rest only if its If-Range is that very date, otherwise the whole file.
        // The slice cuts the start out of the header: "bytes=123-" gives 123.
        _server.Script = (request, bytes, _) => request.Index switch
        {
            0 => new RangeAnswer(200, 0, bytes.Length, null, null, CutAfter: CutAt, LastModified: date),
            1 when request.IfRange == date => RangeServer.Partial(bytes, null!, long.Parse(request.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture), bytes.Length - 1) with { ETag = null, LastModified = date },
            _ => new RangeAnswer(200, 0, bytes.Length, null, null, LastModified: date),
        };
        Assert.Equal(RequestResult.ConnectionError, Download().Result);

        var request = Download();

        AssertWholeFile(request);
        Assert.True(request.ResumedFrom > 4 * 1024 * 1024);
        Assert.Equal(date, _server.Requests[1].IfRange);
    }

    /// <summary>
    /// Either lack is enough to rule out continuing: a server that refuses ranges cannot send the
    /// rest, and without ETag or date nothing ties a later answer to the kept bytes.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ServerWithoutRanges_CutDownload_IsRemovedAsBefore(bool rangesRefused, bool noValidator)
    {
        _server.Script = (request, bytes, etag) => new RangeAnswer(200, 0, bytes.Length, null, noValidator ? null : etag,
            CutAfter: request.Index == 0 ? CutAt : null, RangesRefused: rangesRefused);

        var cut = Download();

        Assert.Equal(RequestResult.ConnectionError, cut.Result);
        Assert.False(cut.ResumeRecordKept);
        // Bytes that cannot be continued are not left behind, neither the partial file nor a
        // record.
        Assert.False(File.Exists(_path));
        Assert.False(File.Exists(RecordPath));
        var next = Download();
        AssertWholeFile(next);
        Assert.Null(_server.Requests[1].Range);
    }

    public void Dispose()
    {
        // The server goes first, because the files it serves lie in the folder deleted next.
        _server.Dispose();
        _folder.Dispose();
    }

    private HttpRequest Download() =>
        RequestPump.Complete(HttpRequest.GetToFileResumable(Url, _path, _identity, FileSize, DownloadDigests.Md5 | DownloadDigests.Sha256));

    /// <summary>Cuts the first transfer at <see cref="CutAt"/>; returns the length its record keeps.</summary>
    private long CutFirstTransfer()
    {
        // The standard answer with only a cut added, so the headers from which the record is made
        // are the usual ones.
        _server.Script = (request, bytes, etag) => request.Index == 0 ? RangeServer.Standard(request, bytes, etag) with { CutAfter = CutAt } : null;
        var cut = Download();
        Assert.Equal(RequestResult.ConnectionError, cut.Result);
        Assert.True(cut.ResumeRecordKept);
        var record = ResumeRecord.Parse(File.ReadAllBytes(RecordPath));
        Assert.NotNull(record);
        // The record may lag behind the cut by at most 512 KiB: with the cut at 6296456 it has to
        // vouch for at least 5772168 bytes.
        Assert.InRange(record.Verified, CutAt - 512 * 1024, CutAt);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_file.AsSpan(0, (int)record.Verified))), record.VerifiedSha256);
        // The partial file may hold more than the record vouches for, so only the first Verified
        // bytes are compared.
        Assert.Equal(_file.AsSpan(0, (int)record.Verified).ToArray(), File.ReadAllBytes(_path).AsSpan(0, (int)record.Verified).ToArray());
        _server.Script = null;
        return record.Verified;
    }

    private void AssertWholeFile(HttpRequest request)
    {
        // Written as a condition so that a failure shows the request's own error text and not just
        // two result names.
        Assert.True(request.Result == RequestResult.Success, request.Error);
        Assert.Equal(_identity.Md5, request.Md5);
        Assert.Equal(_identity.Sha256, request.Sha256);
        Assert.True(File.ReadAllBytes(_path).AsSpan().SequenceEqual(_file), "the file is not the server's");
    }
}
