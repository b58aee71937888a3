using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HotSync.TestSupport;

/// <summary>
/// The plumbing of a hand-written plain-HTTP test server on 127.0.0.1: a listener on a free port, one task
/// per connection, and every connection dropped on dispose. What a connection gets is the subclass's.
/// </summary>
public abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Cancelled on dispose: every read, write and wait of a connection takes it.</summary>
    protected CancellationToken Stopping => _stop.Token;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts taking connections; called at the end of the subclass's constructor, once its own state is set.</summary>
    protected void StartAccepting()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Serves one connection; an I/O error or the server's stop ends it quietly (the client went away).</summary>
    protected abstract Task ServeAsync(NetworkStream stream);

    /// <summary>Reads up to the blank line that ends a request head (a GET has no body); null when the client closed first.</summary>
    protected async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var seen = new List<byte>();
        var buffer = new byte[1];
        while (seen.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(buffer, Stopping) == 0)
            {
                return null;
            }
            seen.Add(buffer[0]);
            if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n')
            {
                return Encoding.ASCII.GetString([.. seen]).TrimEnd('\r', '\n');
            }
        }
        return null;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeClientAsync(client));
        }
    }

    private async Task ServeClientAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await ServeAsync(client.GetStream());
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, or the server stopped.
            }
        }
    }
}
