using System.Net;
using System.Net.Http.Headers;

namespace HotSync.Platform.Http;

/// <summary>
/// One GET over the network, off the main thread: redirects (bounded, never HTTPS to HTTP), the
/// header, idle and overall time-outs, and the byte cap. Failures end as outcomes, never as exceptions.
/// </summary>
internal static class HttpTransfer
{
    /// <summary>
    /// Runs the GET; called on the sender's thread, which it leaves before the body is read. With
    /// <paramref name="range"/> it asks for the rest of the file from a byte on, if the file still has
    /// the given validator; a 206's body is capped at the range it announces, within what is left of
    /// <paramref name="cap"/>.
    /// </summary>
    /// <exception cref="ResumeRefusedException">The range was asked for and cannot be had (416, or the sink refused the answer).</exception>
    public static async Task<TransferOutcome> RunAsync(Uri uri, IBodySink sink, long cap, HttpSettings settings, RangeAsk? range = null)
    {
        var sender = Environment.CurrentManagedThreadId;
        using var overall = new CancellationTokenSource(settings.OverallTimeout);
        // One source times each phase in turn: the wait for each response's headers, then each read of the body.
        using var phase = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        var statusCode = 0;
        try
        {
            using var response = await ReceiveHeadersAsync(uri, settings, range, phase, overall.Token).ConfigureAwait(false);
            statusCode = (int)response.StatusCode;
            var head = ResponseHead.From(response);
            if (range is not null && head.IsPartial && head.Range is { } part)
            {
                // The rest of the file, no more than the range says nor than the cap leaves.
                cap = Math.Max(0, Math.Min(cap - part.Start, part.Length));
            }
            var announced = head.ContentLength;
            if (announced > cap)
            {
                return TransferOutcome.Failed(RequestResult.DataProcessingError,
                    $"The response announces {announced} bytes, more than the limit of {cap} bytes.", statusCode);
            }
            if (Environment.CurrentManagedThreadId == sender)
            {
                // The headers were there at once: the body is still read off the sender's (main) thread.
                await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            }
            using var body = await response.Content.ReadAsStreamAsync(overall.Token).ConfigureAwait(false);
            sink.Begin(head);
            try
            {
                var received = await BodyPump.CopyAsync(body, sink, cap, settings, phase, overall.Token).ConfigureAwait(false);
                var (bytes, md5, sha256) = sink.Complete();
                return new TransferOutcome(RequestResult.Success, "", bytes, received, statusCode, md5, sha256);
            }
            catch (Exception ex)
            {
                sink.Abort(discard: ex is BodyTooLargeException or ResumeRefusedException);
                throw;
            }
        }
        catch (Exception ex) when (FindFailure(ex) is { } failure)
        {
            return TransferOutcome.Failed(failure.Result, failure.Message, statusCode != 0 ? statusCode : failure.StatusCode, failure.BytesRead);
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            return TransferOutcome.Failed(RequestResult.ConnectionError,
                $"The request did not finish within {settings.OverallTimeout.TotalSeconds:0.###} s.", statusCode);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return TransferOutcome.Failed(RequestResult.ConnectionError, Describe(ex), statusCode);
        }
    }

    /// <summary>Sends the GET and follows redirects until a final response; its body is not read yet.</summary>
    private static async Task<HttpResponseMessage> ReceiveHeadersAsync(Uri uri, HttpSettings settings, RangeAsk? range,
        CancellationTokenSource phase, CancellationToken overall)
    {
        for (var redirects = 0; ; redirects++)
        {
            var response = await SendAsync(uri, settings, range, phase, overall).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                if (range is not null && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    response.Dispose();
                    throw new ResumeRefusedException($"the server cannot send the file from byte {range.From} (416)");
                }
                if (!response.IsSuccessStatusCode)
                {
                    response.Dispose();
                    // HTTP/2 carries no reason phrase: the status line then ends at its code.
                    throw new RequestFailedException(RequestResult.ProtocolError,
                        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(), statusCode: (int)response.StatusCode);
                }
                return response;
            }
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null)
            {
                throw new RequestFailedException(RequestResult.ProtocolError,
                    $"HTTP {(int)response.StatusCode} redirect without a Location from {uri}.");
            }
            if (redirects >= settings.MaxRedirects)
            {
                throw new RequestFailedException(RequestResult.ProtocolError,
                    $"Too many redirects (more than {settings.MaxRedirects}) starting from {uri}.");
            }
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttp)
            {
                throw new RequestFailedException(RequestResult.ProtocolError, $"Refused a redirect to a {next.Scheme} location: {next}");
            }
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                throw new RequestFailedException(RequestResult.ProtocolError, $"Refused a redirect from HTTPS to plain HTTP: {next}");
            }
            uri = next;
        }
    }

    /// <summary>One GET within the headers time-out, armed on <paramref name="phase"/> and disarmed once the headers are in.</summary>
    private static async Task<HttpResponseMessage> SendAsync(Uri uri, HttpSettings settings, RangeAsk? range, CancellationTokenSource phase, CancellationToken overall)
    {
        phase.CancelAfter(settings.HeadersTimeout);
        using var message = HttpTransport.CreateGet(uri, settings);
        if (range is not null)
        {
            message.Headers.Range = new RangeHeaderValue(range.From, null);
            message.Headers.TryAddWithoutValidation("If-Range", range.IfRange);
        }
        try
        {
            var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, phase.Token).ConfigureAwait(false);
            phase.CancelAfter(Timeout.InfiniteTimeSpan);
            return response;
        }
        catch (OperationCanceledException) when (phase.IsCancellationRequested && !overall.IsCancellationRequested)
        {
            throw new RequestFailedException(RequestResult.ConnectionError,
                $"No response from {uri.Authority} within {settings.HeadersTimeout.TotalSeconds:0.###} s.");
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Our own failure, also when the handler wrapped it (a connect time-out raised in the connect callback).</summary>
    private static RequestFailedException? FindFailure(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is RequestFailedException failure)
            {
                return failure;
            }
        }
        return null;
    }

    /// <summary>The exception's message with its causes, which name the real problem (refused, reset, certificate).</summary>
    private static string Describe(Exception ex)
    {
        var parts = new List<string>();
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (!parts.Contains(e.Message))
            {
                parts.Add(e.Message);
            }
        }
        return string.Join(" ", parts);
    }
}
