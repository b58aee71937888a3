/*
 * Tests how StaticFileServer holds a request until a file differs from what the client last saw.
 * Each test starts a server on a temporary root and sends the tag of the known state in "seen" and
 * the longest wait in seconds in "wait". The file is then changed, or left alone, while the
 * request is open, and the status and body are checked.
 */
using System.Net;
using System.Security.Cryptography;
using HotSync.TestSupport;
using HotSync.Tool.Serve;

namespace HotSync.Tool.Tests.Serve;

/// <summary>"?wait=S&amp;seen=TAG": the long-poll a launcher following the development server sends.</summary>
public sealed class ChangeWaitTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly string _root;

    public ChangeWaitTests()
    {
        _root = _temp.Combine("server");
        Directory.CreateDirectory(Path.Combine(_root, "Android"));
        // VersionFile is computed from _root, so _root must be set before this line.
        File.WriteAllText(VersionFile, "major=1\nminor=0\npatch=0\n");
    }

    private string VersionFile => Path.Combine(_root, "Android", "versionInfo.txt");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Wait_FileAsSeen_HeldUntilReplacedThenAnsweredWithTheNewFile()
    {
        using var log = new SynchronizedStringWriter();
        // Port 0 lets the system pick a free one; the client takes the real address from the
        // server.
        await using var server = await StaticFileServer.StartAsync(_root, 0, log);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        // Not what the client saw (nothing yet): answered at once.
        Assert.Equal("major=1\nminor=0\npatch=0\n", await client.GetStringAsync("Android/versionInfo.txt?wait=10&seen="));
        // Not awaited here, so the request stays open while the file is replaced below.
        var waiting = client.GetAsync($"Android/versionInfo.txt?wait=10&seen={Tag(VersionFile)}");
        await Task.Delay(300);
        Assert.False(waiting.IsCompleted, "answered before the file changed");
        // As a publish replaces it: written aside, then moved over it.
        File.WriteAllText(VersionFile + ".new", "major=1\nminor=0\npatch=1\n");
        File.Move(VersionFile + ".new", VersionFile, overwrite: true);

        // Five seconds is shorter than the ten-second wait, so an answer that merely came from the
        // wait running out would fail here.
        using var answer = await waiting.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("major=1\nminor=0\npatch=1\n", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Wait_NothingChanges_NoContentAfterTheWait_AndAMissingFileAsSeenWaitsToo()
    {
        using var log = new SynchronizedStringWriter();
        await using var server = await StaticFileServer.StartAsync(_root, 0, log);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        // The tag matches and nothing changes, so the wait of one second runs out and the answer
        // is 204 without a body.
        using var unchanged = await client.GetAsync($"Android/versionInfo.txt?wait=1&seen={Tag(VersionFile)}");
        Assert.Equal(HttpStatusCode.NoContent, unchanged.StatusCode);
        using var missing = await client.GetAsync("build-errors.txt?wait=1&seen=");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // "none" is the tag of a file that does not exist. It matches the current state, so the
        // request is held until the file appears.
        var appears = client.GetAsync("build-errors.txt?wait=10&seen=none");
        await Task.Delay(300);
        Assert.False(appears.IsCompleted, "answered before the file was made");
        File.WriteAllText(Path.Combine(_root, "build-errors.txt"), "A.cs(1,2): error CS1002: ; expected\n");
        using var made = await appears.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("A.cs(1,2): error CS1002: ; expected\n", await made.Content.ReadAsStringAsync());
        // A wait that is not a number is refused with 400.
        using var bad = await client.GetAsync("build-errors.txt?wait=soon");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    /// <summary>
    /// Has to equal the server's own tag for the file, the SHA-256 of its bytes in lowercase hex;
    /// with any other value the request would not be held.
    /// </summary>
    private static string Tag(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
}
