using HotSync.Platform.IO;

namespace HotSync.Platform.Http;

/// <summary>
/// A "file://" location: the named file is read from disk through the same cap and sinks as a download.
/// A link inside the data folder, or a named pipe, socket or device anywhere, is not opened: the read
/// fails saying why (a pipe would wait for a writer, and a link may lead out of the data folder).
/// </summary>
internal static class FileTransfer
{
    private const string Scheme = "file://";

    /// <summary>
    /// The local path of a location that names a file on disk: a "file://" location (the text after the
    /// scheme, taken as it stands: the launcher builds these from plain paths, without percent-encoding),
    /// or a fully qualified path without any scheme (the app package's location as the launcher's
    /// start-up rule hands it over). Null for other locations.
    /// </summary>
    public static string? LocalPath(string url)
    {
        if (url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return url[Scheme.Length..];
        }
        return !url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url) ? url : null;
    }

    /// <summary>Reads the file; called on the sender's (main) thread, which it leaves before touching the disk.</summary>
    public static async Task<TransferOutcome> RunAsync(string url, string path, IBodySink sink, long cap, HttpSettings settings, string? targetPath)
    {
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        try
        {
            if (targetPath is not null && string.Equals(Path.GetFullPath(targetPath), Path.GetFullPath(path), StringComparison.Ordinal))
            {
                // Opening the target would truncate the very file being read.
                return TransferOutcome.Failed(RequestResult.DataProcessingError, $"Cannot download {url} onto itself.");
            }
            if (ConfinedPaths.ReadRefusal(path) is { } refusal)
            {
                return TransferOutcome.Failed(RequestResult.ConnectionError, $"Cannot read {url}: {refusal}.");
            }
            if (!File.Exists(path))
            {
                return TransferOutcome.Failed(RequestResult.ConnectionError, $"Cannot read {url}: no such file.");
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, useAsync: true);
            if (file.Length > cap)
            {
                return TransferOutcome.Failed(RequestResult.DataProcessingError,
                    $"The file {url} holds {file.Length} bytes, more than the limit of {cap} bytes.");
            }
            sink.Begin(ResponseHead.Plain(file.Length));
            try
            {
                using var overall = new CancellationTokenSource(settings.OverallTimeout);
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
                var received = await BodyPump.CopyAsync(file, sink, cap, settings, idle, overall.Token).ConfigureAwait(false);
                var (bytes, md5, sha256) = sink.Complete();
                return new TransferOutcome(RequestResult.Success, "", bytes, received, 0, md5, sha256);
            }
            catch (Exception ex)
            {
                sink.Abort(discard: ex is BodyTooLargeException);
                throw;
            }
        }
        catch (RequestFailedException failure)
        {
            return TransferOutcome.Failed(failure.Result, failure.Message, 0, failure.BytesRead);
        }
        catch (OperationCanceledException)
        {
            return TransferOutcome.Failed(RequestResult.ConnectionError,
                $"Reading {url} did not finish within {settings.OverallTimeout.TotalSeconds:0.###} s.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return TransferOutcome.Failed(RequestResult.ConnectionError, $"Cannot read {url}: {ex.Message}");
        }
    }
}
