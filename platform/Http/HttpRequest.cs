using System.Security.Cryptography.X509Certificates;
using System.Text;
using HotSync.Platform.IO;
using HotSync.Platform.Routines;

namespace HotSync.Platform.Http;

/// <summary>
/// The engine's HTTP request: a GET whose body goes to memory or straight to a file; "file://"
/// locations are read from disk. The transfer starts on the sender's thread and goes on off it from
/// its first wait for the network or the disk; its completion is posted to <see cref="MainThread"/>,
/// where the results are set and the operation is marked done, so results are only ever seen on the
/// main thread.
/// </summary>
public sealed class HttpRequest : AsyncOperation
{
    private static HttpSettings s_defaultSettings = new();

    private readonly string? _targetPath;
    private readonly long _cap;
    private readonly DownloadDigests _digests;
    private readonly HttpSettings _settings;

    /// <summary>Set for a body received into a buffer of these, which the caller gives back (<see cref="ReturnBody"/>).</summary>
    private readonly BodyBuffers? _buffers;

    /// <summary>Set for a download that a later transfer may continue: what it fetches.</summary>
    private readonly DownloadIdentity? _resumable;
    private string? _text;

    /// <summary>0 until <see cref="Send"/> has run, then 1; a request is sent once.</summary>
    private int _sent;

    private HttpRequest(string url, string? targetPath, long cap, DownloadDigests digests, HttpSettings settings, DownloadIdentity? resumable = null,
        BodyBuffers? buffers = null)
    {
        _resumable = resumable;
        _buffers = buffers;
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        Url = url;
        _targetPath = targetPath;
        _cap = cap;
        _digests = digests;
        _settings = settings;
    }

    /// <summary>
    /// Settings of requests created without their own; the launcher sets them once at start (its update
    /// uses them), so game code reads them and passes settings of its own to change them.
    /// </summary>
    public static HttpSettings DefaultSettings
    {
        get => Volatile.Read(ref s_defaultSettings);
        internal set => Volatile.Write(ref s_defaultSettings, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The location requested.</summary>
    public string Url { get; }

    /// <summary>How the request ended so far: in progress until it completes.</summary>
    public RequestResult Result { get; private set; } = RequestResult.InProgress;

    /// <summary>What went wrong, for the log; empty while in progress and on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the final response; 0 for "file://" locations and when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of a request to memory on success; empty otherwise and for downloads to a file.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>
    /// The body of a request to memory on success: <see cref="Bytes"/>, or for a body received into a
    /// buffer of <see cref="BodyBuffers"/> the part of it the body filled.
    /// </summary>
    internal ReadOnlyMemory<byte> Body => Bytes.AsMemory(0, (int)Math.Min(Bytes.Length, BytesReceived));

    /// <summary><see cref="Bytes"/> as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    /// <summary>Body bytes received, also when the request failed part way.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Lowercase hexadecimal MD5 of a file download's body, computed as it streamed in; null otherwise.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Lowercase hexadecimal SHA-256 of a file download's body, when asked for; null otherwise.</summary>
    public string? Sha256 { get; private set; }

    /// <summary>
    /// For a resumable download: its file and a record of its first bytes are kept (after a transfer cut
    /// part way, say), for a later request to continue; the caller removes the record once it has taken
    /// the finished file (<see cref="DiscardResumeRecord"/>).
    /// </summary>
    internal bool ResumeRecordKept { get; private set; }

    /// <summary>For a resumable download: the byte it continued the kept file from; 0 when the whole file came.</summary>
    internal long ResumedFrom { get; private set; }

    /// <summary>A GET whose body is kept in memory, at most <paramref name="maxBytes"/> bytes (default: the settings' cap).</summary>
    public static HttpRequest Get(string url, long? maxBytes = null, HttpSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        settings ??= DefaultSettings;
        return new HttpRequest(url, null, maxBytes ?? settings.DefaultMemoryCap, DownloadDigests.None, settings);
    }

    /// <summary>
    /// A GET whose body, at most <paramref name="maxBytes"/> bytes and no more than a buffer holds, is
    /// received into a buffer of <paramref name="buffers"/>: <see cref="Body"/> once done, given back with
    /// <see cref="ReturnBody"/> once read (a failed transfer gives its buffer back itself).
    /// </summary>
    internal static HttpRequest GetInto(string url, long maxBytes, BodyBuffers buffers, HttpSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(buffers);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, buffers.Size);
        return new HttpRequest(url, null, maxBytes, DownloadDigests.None, settings ?? DefaultSettings, buffers: buffers);
    }

    /// <summary>
    /// Gives the buffer of a request made with <see cref="GetInto"/> back, once its body has been read
    /// (any thread, once the request is done); its body is empty from then on. Nothing for other requests.
    /// </summary>
    internal void ReturnBody()
    {
        var bytes = Bytes;
        if (_buffers is not null && bytes.Length == _buffers.Size)
        {
            Bytes = [];
            _buffers.Return(bytes);
        }
    }

    /// <summary>
    /// A GET whose body is written to <paramref name="path"/> (created with its folder, or replaced)
    /// while its digests are computed. On failure the partly written file is removed; an existing
    /// file is left alone when the server never sent a body.
    /// </summary>
    public static HttpRequest GetToFile(string url, string path, long maxBytes = long.MaxValue - 1,
        DownloadDigests digests = DownloadDigests.Md5, HttpSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new HttpRequest(url, path, maxBytes, digests, settings ?? DefaultSettings);
    }

    /// <summary>
    /// A download to <paramref name="path"/> that can be continued: while its body streams in, a record
    /// beside the file ("&lt;path&gt;.resume") says how much of it has arrived and from which file, and a
    /// transfer cut part way keeps what arrived. A later request for the same <paramref name="identity"/> to
    /// the same path asks the server for the rest only (HTTP and HTTPS; a "file://" location is read whole).
    /// The digests are always those of the whole file.
    /// </summary>
    internal static HttpRequest GetToFileResumable(string url, string path, DownloadIdentity identity, long maxBytes,
        DownloadDigests digests, HttpSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(identity);
        return new HttpRequest(url, path, maxBytes, digests, settings ?? DefaultSettings, identity);
    }

    /// <summary>Removes the resume record of the file at <paramref name="path"/>, once the caller has put the finished file in place or given it up.</summary>
    internal static bool DiscardResumeRecord(string path) => ResumeRecordFile.TryRemove(path);

    /// <summary>Adds a root certificate to trust for HTTPS besides the system's trust store.</summary>
    internal static void TrustRootCertificate(X509Certificate2 root) => CertificateTrust.AddRoot(root);

    /// <summary>Starts the transfer and returns this request, to be yielded by a routine.</summary>
    public HttpRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0)
        {
            throw new InvalidOperationException($"The request for {Url} was already sent.");
        }
        // Counted here, on the sending thread, so the steps come in the order the requests are made.
        var injected = FaultPoints.Reach(FaultStep.Request, Url);
        // Started on the caller's thread: up to its first wait for the network (a reused connection
        // sends the GET at once) the transfer costs less than a hop to the thread pool would. Its
        // completion still goes through the main-thread queue, also when it finished at once.
        _ = CompleteAsync(injected);
        return this;
    }

    private async Task CompleteAsync(Exception? injected)
    {
        var outcome = injected is null
            ? await RunAsync().ConfigureAwait(false)
            : TransferOutcome.Failed(RequestResult.ConnectionError, $"The request for {Url} failed: {injected.Message}");
        MainThread.Post(() => Finish(outcome));
    }

    private async Task<TransferOutcome> RunAsync()
    {
        if (_resumable is not null && FileTransfer.LocalPath(Url) is null
            && Uri.TryCreate(Url, UriKind.Absolute, out var resumableUri) && (resumableUri.Scheme == Uri.UriSchemeHttps || resumableUri.Scheme == Uri.UriSchemeHttp))
        {
            try
            {
                var outcome = await ResumingTransfer.RunAsync(resumableUri, _targetPath!, _resumable, _digests, _cap, _settings).ConfigureAwait(false);
                FaultPoints.Note(FormattableString.Invariant($"body {outcome.BytesReceived} bytes from {outcome.ResumedFrom}"), Url);
                return outcome;
            }
#pragma warning disable CA1031 // Whatever goes wrong, the request must complete, or the waiting routine hangs for good.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                return TransferOutcome.Failed(RequestResult.ConnectionError, $"The request for {Url} failed: {ex.Message}");
            }
        }
        using IBodySink sink = _targetPath is not null ? new FileSink(_targetPath, _digests)
            : _buffers is not null ? new PooledMemorySink(_buffers) : new MemorySink();
        try
        {
            if (FileTransfer.LocalPath(Url) is { } localPath)
            {
                return await FileTransfer.RunAsync(Url, localPath, sink, _cap, _settings, _targetPath).ConfigureAwait(false);
            }
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                return TransferOutcome.Failed(RequestResult.ConnectionError,
                    $"Not an http, https or file location: {Url}");
            }
            return await HttpTransfer.RunAsync(uri, sink, _cap, _settings).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Whatever goes wrong, the request must complete, or the waiting routine hangs for good.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            return TransferOutcome.Failed(RequestResult.ConnectionError, $"The request for {Url} failed: {ex.Message}");
        }
    }

    private void Finish(TransferOutcome outcome)
    {
        Result = outcome.Result;
        Error = outcome.Error;
        StatusCode = outcome.StatusCode;
        Bytes = outcome.Bytes;
        BytesReceived = outcome.BytesReceived;
        Md5 = outcome.Md5;
        Sha256 = outcome.Sha256;
        ResumeRecordKept = outcome.ResumeRecordKept;
        ResumedFrom = outcome.ResumedFrom;
        MarkDone();
    }

    private static string DecodeText(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        return bytes.AsSpan().StartsWith(preamble)
            ? Encoding.UTF8.GetString(bytes.AsSpan(preamble.Length))
            : Encoding.UTF8.GetString(bytes);
    }
}
