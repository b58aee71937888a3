using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace HotSync.Tool.Serve;

/// <summary>
/// Lets a launcher that is being developed against this server learn of a change at once instead of at
/// its next check: "GET /any/file?wait=S&amp;seen=TAG" answers at once when the file is not the one the
/// client saw (TAG, the lowercase hex SHA-256 of its bytes, or "none" for no file), with the file (200)
/// or 404; otherwise it holds the request until the file changes, and after S seconds (at most
/// <see cref="MaxWaitSeconds"/>) answers 204 with no body. Without "wait" a request is served as ever.
/// </summary>
internal sealed class ChangeWait : IDisposable
{
    /// <summary>The longest hold, below the time a client waits for response headers.</summary>
    public const int MaxWaitSeconds = 30;

    /// <summary>The tag of a file that is not there.</summary>
    public const string NoFile = "none";

    // A change the watcher does not report (a full event queue, a file system without notifications)
    // is still seen within this time.
    private static readonly TimeSpan s_recheck = TimeSpan.FromMilliseconds(250);

    private readonly IFileProvider _files;
    private readonly FileSystemWatcher _watcher;

    /// <summary>Completed at the next change under the root, then replaced: each wait takes the current one.</summary>
    private TaskCompletionSource _nextChange = NewSignal();

    public ChangeWait(string root, IFileProvider files)
    {
        _files = files;
        _watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, _) => Signal();
        _watcher.Created += (_, _) => Signal();
        _watcher.Deleted += (_, _) => Signal();
        _watcher.Renamed += (_, _) => Signal();
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Answers a waiting request, or hands any other to <paramref name="next"/>.</summary>
    public async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) || !request.Query.TryGetValue("wait", out var waitText))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        if (!int.TryParse(waitText, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var seen = request.Query["seen"].ToString();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Min(seconds, MaxWaitSeconds));
        var aborted = context.RequestAborted;
        while (true)
        {
            // Taken before the file is read: a change while it is read completes this signal.
            var change = _nextChange.Task;
            var bytes = Read(request.Path.Value ?? "");
            var tag = bytes is null ? NoFile : Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (tag != seen)
            {
                await AnswerAsync(context.Response, bytes, aborted).ConfigureAwait(false);
                return;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            }
            try
            {
                await change.WaitAsync(left < s_recheck ? left : s_recheck, aborted).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // Looked at again.
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Dispose() => _watcher.Dispose();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Signal() => Interlocked.Exchange(ref _nextChange, NewSignal()).TrySetResult();

    private byte[]? Read(string path)
    {
        var file = _files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory)
        {
            return null;
        }
        try
        {
            using var stream = file.CreateReadStream();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Replaced or removed while it was read: as good as not there; the next change is waited for.
            return null;
        }
    }

    private static async Task AnswerAsync(HttpResponse response, byte[]? bytes, CancellationToken cancellationToken)
    {
        if (bytes is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/plain";
        response.ContentLength = bytes.Length;
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
    }
}
