using HotSync.Platform.Http;
using HotSync.Platform.Routines;

namespace HotSync.Bench.Update;

/// <summary>
/// The floors under the launcher's update, to show where its time goes: the engine's HTTP request
/// alone (one download to a file at a time, each completion run on the main thread), and a bare
/// shared <see cref="HttpClient"/> copying each body into its file.
/// </summary>
internal static class RequestFloor
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
    });

    /// <summary>
    /// Downloads each (url, path) with <see cref="HttpRequest.GetToFile"/>, one after another: each
    /// completion, run on the main thread, sends the next request, as a routine does.
    /// </summary>
    public static void EngineRequests(IReadOnlyList<(string Url, string Path)> files)
    {
        var finished = false;
        void Send(int index)
        {
            if (index == files.Count)
            {
                finished = true;
                return;
            }
            var request = HttpRequest.GetToFile(files[index].Url, files[index].Path).Send();
            request.OnCompleted(() =>
            {
                if (request.Result != RequestResult.Success)
                {
                    throw new InvalidOperationException($"{request.Url}: {request.Error}");
                }
                Send(index + 1);
            });
        }
        Send(0);
        while (!finished)
        {
            MainThread.RunUntil(DateTime.UtcNow + TimeSpan.FromMilliseconds(1));
        }
    }

    /// <summary>Downloads each (url, path) with a bare shared client, one after another.</summary>
    public static void BareClient(IEnumerable<(string Url, string Path)> files)
    {
        foreach (var (url, path) in files)
        {
            using var response = s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var file = File.Create(path);
            response.Content.CopyTo(file, null, CancellationToken.None);
        }
    }
}
