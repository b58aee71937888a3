using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HotSync.Tool.Serve;

/// <summary>
/// A development asset server: answers GET and HEAD for the regular files under a server root, on
/// 127.0.0.1 only, and logs one line per request. Anything else is 404: directories, and every path
/// that passes through a symbolic link (<see cref="LinkFreeFileProvider"/>). A GET with "?wait=S"
/// waits for the file to change (<see cref="ChangeWait"/>): a launcher started for development asks so.
/// </summary>
internal sealed class StaticFileServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly LinkFreeFileProvider _files;
    private readonly ChangeWait _changes;

    private StaticFileServer(WebApplication app, LinkFreeFileProvider files, ChangeWait changes, Uri baseAddress)
    {
        _app = app;
        _files = files;
        _changes = changes;
        BaseAddress = baseAddress;
    }

    /// <summary>How long a stop waits for requests in progress.</summary>
    public static TimeSpan StopGrace { get; } = TimeSpan.FromSeconds(1);

    /// <summary>The server's location, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port.</summary>
    /// <param name="certificate">Serves HTTPS with this certificate (and its private key) when given, HTTP otherwise.</param>
    /// <param name="log">Receives one line per request; written from the server's threads.</param>
    /// <exception cref="ToolException">The root does not exist, or the port cannot be bound.</exception>
    public static async Task<StaticFileServer> StartAsync(string root, int port, TextWriter log, X509Certificate2? certificate = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(log);
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new ToolException($"server root {fullRoot} does not exist");
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = fullRoot });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port, listen =>
        {
            if (certificate != null)
            {
                listen.UseHttps(certificate);
            }
        }));
        var app = builder.Build();
        var files = new LinkFreeFileProvider(fullRoot);
        var requestLog = TextWriter.Synchronized(log);
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            await next(context).ConfigureAwait(false);
            requestLog.WriteLine(DescribeRequest(context, watch.Elapsed));
        });
        var changes = new ChangeWait(fullRoot, files);
        app.Use(changes.HandleAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            changes.Dispose();
            files.Dispose();
            throw new ToolException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new StaticFileServer(app, files, changes, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    /// <summary>
    /// Serves until <paramref name="cancellationToken"/> is cancelled, then stops: requests still running
    /// get <see cref="StopGrace"/> to finish before their connections are closed.
    /// </summary>
    public async Task RunUntilCancelledAsync(CancellationToken cancellationToken)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Cancellation is how serving ends.
        }
        // A download in progress would otherwise hold the stop for the whole of the host's shutdown time-out.
        using var grace = new CancellationTokenSource(StopGrace);
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync().ConfigureAwait(false);
        _changes.Dispose();
        _files.Dispose();
    }

    // The path is re-escaped so that a request cannot put line breaks or control characters into the log.
    private static string DescribeRequest(HttpContext context, TimeSpan elapsed)
    {
        var request = context.Request;
        var response = context.Response;
        var length = response.ContentLength is { } bytes ? bytes.ToString(CultureInfo.InvariantCulture) + " bytes" : "-";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{DateTimeOffset.UtcNow:HH:mm:ss.fff} {request.Method} {request.Path.ToUriComponent()}{request.QueryString.ToUriComponent()} {response.StatusCode} {length} {elapsed.TotalMilliseconds:0.0} ms");
    }
}
