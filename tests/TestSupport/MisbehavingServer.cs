using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HotSync.TestSupport;

/// <summary>How a <see cref="MisbehavingServer"/> answers every request.</summary>
public enum Misbehaviour
{
    /// <summary>Reads the request and never answers.</summary>
    StallBeforeHeaders,

    /// <summary>Sends headers for a large body, then one byte at a time with a pause between them, forever.</summary>
    TrickleBody,

    /// <summary>Sends headers and part of the body, then holds the connection open without another byte.</summary>
    NeverEndBody,

    /// <summary>Announces a huge Content-Length and sends bytes as fast as the client takes them.</summary>
    HugeContentLength,

    /// <summary>Sends an unannounced (close-delimited) body as fast as the client takes it, forever.</summary>
    EndlessBody,
}

/// <summary>
/// A plain-HTTP server on 127.0.0.1 that misbehaves in one chosen way, for time-out and cap tests.
/// Every connection is dropped on dispose. Counts the body bytes it managed to send.
/// </summary>
public sealed class MisbehavingServer : LoopbackServer
{
    /// <summary>Body bytes a <see cref="Misbehaviour.NeverEndBody"/> server sends before it goes silent.</summary>
    public const int PartialBodyBytes = 1000;

    private readonly Misbehaviour _behaviour;
    private readonly TimeSpan _tricklePause;
    private long _bodyBytesSent;
    private int _requests;

    public MisbehavingServer(Misbehaviour behaviour, TimeSpan? tricklePause = null)
    {
        _behaviour = behaviour;
        _tricklePause = tricklePause ?? TimeSpan.FromMilliseconds(50);
        StartAccepting();
    }

    /// <summary>"http://127.0.0.1:PORT/file".</summary>
    public string Url => $"http://127.0.0.1:{Port}/file";

    /// <summary>Body bytes written to sockets so far (the client may not have read them all).</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>Requests whose headers arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    protected override async Task ServeAsync(NetworkStream stream)
    {
        if (await ReadHeadAsync(stream) is null)
        {
            return;
        }
        Interlocked.Increment(ref _requests);
        await MisbehaveAsync(stream);
    }

    private async Task MisbehaveAsync(NetworkStream stream)
    {
        var token = Stopping;
        switch (_behaviour)
        {
            case Misbehaviour.StallBeforeHeaders:
                await Task.Delay(Timeout.Infinite, token);
                break;
            case Misbehaviour.TrickleBody:
                await WriteHeadAsync(stream, "Content-Length: 100000000\r\n");
                while (true)
                {
                    await WriteBodyAsync(stream, new byte[] { (byte)'x' });
                    await Task.Delay(_tricklePause, token);
                }
            case Misbehaviour.NeverEndBody:
                await WriteHeadAsync(stream, "Content-Length: 100000000\r\n");
                await WriteBodyAsync(stream, new byte[PartialBodyBytes]);
                await Task.Delay(Timeout.Infinite, token);
                break;
            case Misbehaviour.HugeContentLength:
                await WriteHeadAsync(stream, "Content-Length: 1099511627776\r\n");
                await WriteForeverAsync(stream);
                break;
            case Misbehaviour.EndlessBody:
                await WriteHeadAsync(stream, "Connection: close\r\n");
                await WriteForeverAsync(stream);
                break;
        }
    }

    private async Task WriteForeverAsync(NetworkStream stream)
    {
        var chunk = new byte[64 * 1024];
        while (true)
        {
            await WriteBodyAsync(stream, chunk);
        }
    }

    private async Task WriteBodyAsync(NetworkStream stream, byte[] bytes)
    {
        await stream.WriteAsync(bytes, Stopping);
        Interlocked.Add(ref _bodyBytesSent, bytes.Length);
    }

    private async Task WriteHeadAsync(NetworkStream stream, string headers)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n{headers}\r\n");
        await stream.WriteAsync(head, Stopping);
        await stream.FlushAsync(Stopping);
    }
}
