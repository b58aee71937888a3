/*
 * Checks that a running nginx takes on a new location block without moving to another port: one
 * URL is fetched before and after the change, and only the answer may differ.
 */
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

[Collection(MainThreadCollection.Name)]
public class NginxReconfigureTests
{
    [Fact]
    public void Reconfigure_NewLocationBlock_ServesFromTheSamePortAtOnce()
    {
        using var root = new TempDirectory();
        File.WriteAllText(root.Combine("versionInfo.txt"), "major=1\nminor=0\npatch=0");
        using var server = new NginxServer(root.Path, https: false);
        var url = server.Url("versionInfo.txt");
        Assert.Equal(RequestResult.Success, RequestPump.Complete(HttpRequest.Get(url)).Result);

        // The url built earlier is used again below, so the second request also proves that the
        // port stayed the same.
        server.Reconfigure(["location = /versionInfo.txt { return 500; }"]);

        var request = RequestPump.Complete(HttpRequest.Get(url));
        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Contains("500", request.Error);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
    }
}
