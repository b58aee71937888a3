using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace HotSync.TestSupport;

/// <summary>One request as a <see cref="RangeServer"/> saw it.</summary>
/// <param name="Path">The path asked for ("/a/b").</param>
/// <param name="Range">The Range header, or null.</param>
/// <param name="IfRange">The If-Range header, or null.</param>
/// <param name="Index">How many requests for the same path came before this one.</param>
public sealed record ServedRequest(string Path, string? Range, string? IfRange, int Index);

/// <summary>
/// How a <see cref="RangeServer"/> answers one request for a file: the status, which bytes of the file
/// go in the body, the Content-Range and ETag sent (null: none), and whether the connection is cut after
/// some of the body.
/// </summary>
public sealed record RangeAnswer(int Status, long BodyStart, long BodyLength, string? ContentRange, string? ETag,
    long? CutAfter = null, bool RangesRefused = false, string? LastModified = null);

/// <summary>
/// A plain-HTTP server on 127.0.0.1 serving a folder the way a static server does: strong ETags, byte
/// ranges "bytes=N-" honoured while If-Range (when sent) matches, 416 for a range past the end,
/// connections kept alive. A test may script the answer to any request (<see cref="Script"/>), to give
/// the odd answers a sound server never gives. Counts the body bytes it sent and keeps every request.
/// </summary>
public sealed class RangeServer : LoopbackServer
{
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly ConcurrentDictionary<string, int> _perPath = new(StringComparer.Ordinal);
    private long _bodyBytesSent;

    public RangeServer(string root)
    {
        Root = Path.GetFullPath(root);
        StartAccepting();
    }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Chooses the answer to a request for an existing file from the request, the file's bytes and its
    /// ETag; null (or no script) answers as a static server does (<see cref="Standard"/>).
    /// </summary>
    public Func<ServedRequest, byte[], string, RangeAnswer?>? Script { get; set; }

    /// <summary>Body bytes written to sockets so far.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>Every request so far, in the order they came.</summary>
    public IReadOnlyList<ServedRequest> Requests => [.. _requests];

    /// <summary>The strong ETag the server gives <paramref name="bytes"/>.</summary>
    public static string ETagOf(byte[] bytes) => "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 8)) + "\"";

    /// <summary>A static server's answer: the rest of the file for a range whose If-Range matches, 416 past the end, else the whole file.</summary>
    public static RangeAnswer Standard(ServedRequest request, byte[] file, string etag)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(file);
        if (request.Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range["bytes=".Length..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            && (request.IfRange is null || request.IfRange == etag))
        {
            return from >= file.Length
                ? new RangeAnswer(416, 0, 0, FormattableString.Invariant($"bytes */{file.Length}"), etag)
                : Partial(file, etag, from, file.Length - 1);
        }
        return new RangeAnswer(200, 0, file.Length, null, etag);
    }

    /// <summary>A 206 with bytes <paramref name="from"/> to <paramref name="to"/> (inclusive) of the file.</summary>
    public static RangeAnswer Partial(byte[] file, string etag, long from, long to, long? total = null) =>
        new(206, from, to - from + 1, FormattableString.Invariant($"bytes {from}-{to}/{total ?? file!.Length}"), etag);

    protected override async Task ServeAsync(NetworkStream stream)
    {
        while (await ReadHeadAsync(stream) is { } head)
        {
            if (!await AnswerAsync(stream, head))
            {
                return;
            }
        }
    }

    /// <summary>Answers one request; false when the connection is to be closed (a cut body).</summary>
    private async Task<bool> AnswerAsync(NetworkStream stream, string head)
    {
        var lines = head.Split("\r\n");
        var path = lines[0].Split(' ')[1];
        string? Header(string name) => lines.Skip(1).Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
        var index = _perPath.AddOrUpdate(path, 0, (_, n) => n + 1);
        var request = new ServedRequest(path, Header("Range"), Header("If-Range"), index);
        _requests.Enqueue(request);
        var file = Path.Combine(Root, Uri.UnescapeDataString(path.TrimStart('/')));
        if (!File.Exists(file))
        {
            await WriteAsync(stream, Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"));
            return true;
        }
        var bytes = await File.ReadAllBytesAsync(file, Stopping);
        var etag = ETagOf(bytes);
        var answer = Script?.Invoke(request, bytes, etag) ?? Standard(request, bytes, etag);
        var text = new StringBuilder(FormattableString.Invariant($"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\n"));
        text.Append(FormattableString.Invariant($"Content-Length: {answer.BodyLength}\r\n"));
        text.Append(answer.RangesRefused ? "Accept-Ranges: none\r\n" : "Accept-Ranges: bytes\r\n");
        if (answer.ETag is { } tag)
        {
            text.Append("ETag: ").Append(tag).Append("\r\n");
        }
        if (answer.LastModified is { } date)
        {
            text.Append("Last-Modified: ").Append(date).Append("\r\n");
        }
        if (answer.ContentRange is { } contentRange)
        {
            text.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        }
        text.Append("\r\n");
        await WriteAsync(stream, Encoding.ASCII.GetBytes(text.ToString()));
        var length = answer.CutAfter is { } cut ? Math.Min(cut, answer.BodyLength) : answer.BodyLength;
        for (var sent = 0L; sent < length;)
        {
            var part = (int)Math.Min(64 * 1024, length - sent);
            await stream.WriteAsync(bytes.AsMemory((int)(answer.BodyStart + sent), part), Stopping);
            Interlocked.Add(ref _bodyBytesSent, part);
            sent += part;
        }
        await stream.FlushAsync(Stopping);
        return answer.CutAfter is null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        416 => "Range Not Satisfiable",
        _ => "Status",
    };

    private Task WriteAsync(NetworkStream stream, byte[] bytes) => stream.WriteAsync(bytes, Stopping).AsTask();
}
