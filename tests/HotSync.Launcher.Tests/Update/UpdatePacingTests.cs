/*
 * Checks the pace of the asset update in the frame loop and what it leaves on disk when a download
 * stalls. The first test lets FrameLoop drive the routine and counts frames through StopWhenHost.
 * The second pumps the main thread itself, so that it can look at the disk while the request is
 * still open. Both collect the update's callbacks in the rig's Outcomes, which also tells the
 * first test's loop when to close.
 */
using System.Text;
using HotSync.Platform.Engine;
using HotSync.Platform.Http;
using HotSync.Platform.Routines;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>How the asset update meets the frame loop and slow servers.</summary>
public sealed class UpdatePacingTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A headless host that asks to close once a condition holds, and counts the frames presented.</summary>
    private sealed class StopWhenHost(Func<bool> done) : IFrameHost
    {
        private readonly HeadlessHost _inner = new();

        /// <summary>
        /// The condition is evaluated at each read, so the loop sees a callback that arrived since
        /// the last frame.
        /// </summary>
        public bool CloseRequested => done();

        public int Frames { get; private set; }

        public void Present(Action draw)
        {
            Frames++;
            _inner.Present(draw);
        }

        public void Capture(Action draw, string path) => _inner.Capture(draw, path);

        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void AssetUpdate_TwoHundredFilesInThePacedLoop_TakesFarFewerFramesThanRequests()
    {
        const int count = 200;
        var files = Enumerable.Range(0, count).ToDictionary(i => FormattableString.Invariant($"f{i:000}.bin"), i => Encoding.UTF8.GetBytes($"file {i}"));
        _rig.Server.Publish("1.0.0", files);
        using var host = new StopWhenHost(() => _rig.Outcomes.Count > 0);
        _rig.Host.StartRoutine(_rig.Host.AssetUpdate(_rig.Outcomes.Add));

        // The cap of 2000 frames ends the loop if the update never calls back; the Outcomes
        // assertion then fails instead of the test hanging.
        var frames = new FrameLoop(host).Run(maxFrames: 10 * count);

        Assert.Equal([true], _rig.Outcomes);
        Assert.Equal(count, _rig.Downloaded().Length);
        // One request per frame would need more than 200 frames; completions resume the routine between frames.
        Assert.True(frames < count / 4, $"{frames} frames for {count} downloads");
    }

    [Fact]
    public void AssetUpdate_DownloadStallsMidBody_KeepsTheOldFileUnderItsNameAndRemovesTheTemporaryOne()
    {
        using var stalling = new MisbehavingServer(Misbehaviour.NeverEndBody);
        // Only slow.bin is passed on to the stalling server; the version file and manifest come
        // from the server root. With buffering off, nginx hands on the body bytes as they arrive,
        // so the client has a partial file before the stall.
        using var nginx = new NginxServer(_rig.Server.Root, [
            $"location = /Android/1.0.1/StreamingAssets/slow.bin {{ proxy_pass {stalling.Url}; proxy_buffering off; }}",
        ], https: false);
        _rig.UseServer(nginx.BaseUrl);
        // Publish writes a manifest of its own, so it has to come before the WriteManifest call
        // that replaces it.
        _rig.Server.Publish("1.0.1", new Dictionary<string, byte[]> { ["slow.bin"] = new byte[5000] });
        // The stalling server announces this many bytes; a smaller listed size would refuse the body at once.
        _rig.Server.WriteManifest("1.0.1", [new ManifestEntry("slow.bin", AssetServerRoot.Md5Hex(new byte[5000]), 100_000_000)]);
        File.WriteAllText(_rig.Local("slow.bin"), "the old copy");
        var saved = HttpRequest.DefaultSettings;
        // The default settings are shared by the whole process, so the finally block must restore
        // them. One second of silence ends the request well within the 20-second deadline.
        HttpRequest.DefaultSettings = saved with { IdleReadTimeout = TimeSpan.FromSeconds(1) };
        try
        {
            var routine = _rig.Host.StartRoutine(_rig.Host.AssetUpdate(_rig.Outcomes.Add));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string[] partial = [];
            // Waits for the temporary file, which proves that the download is under way when the
            // old copy is checked.
            while (partial.Length == 0 && DateTime.UtcNow < deadline)
            {
                MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
                partial = Directory.Exists(_rig.Local("update.staging"))
                    ? Directory.GetFiles(_rig.Local("update.staging"), "slow.bin.partial-*")
                    : [];
            }
            Assert.Single(partial);
            Assert.Equal("the old copy", File.ReadAllText(_rig.Local("slow.bin")));

            while (!routine.IsFinished && DateTime.UtcNow < deadline)
            {
                MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
            }
        }
        finally
        {
            HttpRequest.DefaultSettings = saved;
        }

        // The callback gets true although the file failed; the failure shows in the log.
        // LocalFiles holds only the old slow.bin, so neither the temporary file nor the new
        // manifest and version file were left behind.
        Assert.Equal([true], _rig.Outcomes);
        Assert.Contains("slow.bin下载失败！", _rig.Log);
        Assert.Contains(_rig.Log, l => l.Contains("No data received for 1 s", StringComparison.Ordinal));
        Assert.Equal(["slow.bin"], _rig.LocalFiles());
        Assert.Equal("the old copy", File.ReadAllText(_rig.Local("slow.bin")));
    }
}
