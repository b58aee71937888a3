using Microsoft.Extensions.Hosting;

namespace HotSync.Tool.Serve;

/// <summary>
/// The server's host lifetime: it listens to no signal. The tool's Program owns SIGINT and SIGTERM and
/// stops the server through its cancellation token; the host's console lifetime would catch them as
/// well and keep a second signal from ending a stop that hangs.
/// </summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
