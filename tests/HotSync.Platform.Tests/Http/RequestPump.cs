using HotSync.Platform.Http;
using HotSync.Platform.Routines;

namespace HotSync.Platform.Tests.Http;

/// <summary>Sends a request and runs the main-thread queue until it has completed, as the frame loop would.</summary>
internal static class RequestPump
{
    /// <summary>Generous bound: a request that takes longer has hung, which is the fault these tests look for.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    public static HttpRequest Complete(HttpRequest request)
    {
        request.Send();
        var deadline = DateTime.UtcNow + HangLimit;
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
        }
        Assert.True(request.IsDone, $"The request for {request.Url} did not complete within {HangLimit}.");
        return request;
    }
}
