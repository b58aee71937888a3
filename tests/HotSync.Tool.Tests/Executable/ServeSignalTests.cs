using System.Net.Sockets;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>The real "hotsync serve" ends on the signals that a terminal and a script send.</summary>
public sealed class ServeSignalTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(ProcessSignals.SigInt)]
    [InlineData(ProcessSignals.SigTerm)]
    public async Task Serve_Signal_StopsTheServerAndExitsZero(int signal)
    {
        var root = _temp.Combine("server");
        Directory.CreateDirectory(Path.Combine(root, "Android"));
        File.WriteAllText(Path.Combine(root, "Android", "versionInfo.txt"), "major=1\nminor=0\npatch=0\n");
        using var server = ServeProcess.Start(root, s_timeout);
        using (var client = new HttpClient { BaseAddress = server.Address, Timeout = s_timeout })
        {
            Assert.Equal("major=1\nminor=0\npatch=0\n", await client.GetStringAsync(new Uri("Android/versionInfo.txt", UriKind.Relative)));
        }

        server.Signal(signal);
        var run = server.WaitForExit(s_timeout);

        Assert.False(run.TimedOut, $"signal {signal} did not stop the server: {run}");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.EndsWith("stopped" + Environment.NewLine, run.Output, StringComparison.Ordinal);
        using var probe = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(server.Address.Host, server.Address.Port));
    }
}
