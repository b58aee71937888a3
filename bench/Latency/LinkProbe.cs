/*
 * Measures one delayed link by publishing a single large file, serving it through a DelayedLink
 * and printing each result to the console. Run pings the idle link first, then pings again on a
 * pool task while curl downloads the file on the calling thread, and last reads the TCP settings
 * in both namespaces. A tool that exits non-zero throws, which ends the probe.
 */
using System.Diagnostics;
using System.Globalization;
using HotSync.Bench.Update;
using HotSync.TestSupport;

namespace HotSync.Bench.Latency;

/// <summary>
/// What the delayed link of the latency benchmarks is: the round trip idle and while one connection
/// carries a 256 MiB body, that connection's throughput, and the TCP buffer limits of both ends.
/// </summary>
internal static class LinkProbe
{
    private const int BodyBytes = 256 * 1024 * 1024;

    public static void Run(int delayMs)
    {
        using var work = new TempDirectory();
        var root = work.Combine("server");
        using var content = new PublishedVersion(root, work.Combine("previous"), 1, BodyBytes);
        // Declared last, so disposed first: the link is torn down before the folder its server
        // reads is deleted.
        using var link = new DelayedLink(delayMs, root, work.Combine("link"));
        var url = $"{DelayedLink.BaseUrl}/{PublishedVersion.ServerPath(content.Entries[0].FileName)}";

        Console.WriteLine($"delay each way: {delayMs} ms");
        Console.WriteLine("idle round trip: " + RoundTrip(link, 20));
        // Started before curl so that the pings overlap the download; 40 pings 0.1 s apart last
        // about 4 s.
        var loaded = Task.Run(() => RoundTrip(link, 40));
        var clock = Stopwatch.StartNew();
        var speed = link.RunInClient("curl", "--http1.1", "--tlsv1.3", "--silent", "--show-error", "--fail", "--cacert", link.CaCertificatePemPath,
            "--output", "/dev/null", "--write-out", "%{speed_download}", url);
        clock.Stop();
        // Result blocks until ping ends; the clock has already stopped, so that wait is not
        // counted.
        Console.WriteLine("round trip while one connection carries the body: " + loaded.Result);
        var bytesPerSecond = double.Parse(speed, CultureInfo.InvariantCulture);
        // The seconds include curl's start and handshake, while the rate is curl's own figure in
        // decimal megabytes: 26,800,000 bytes/s prints as 26.8 MB/s.
        Console.WriteLine(FormattableString.Invariant($"one connection, 256 MiB: {clock.Elapsed.TotalSeconds:0.00} s, {bytesPerSecond / 1e6:0.0} MB/s"));
        foreach (var setting in new[] { "net.ipv4.tcp_rmem", "net.ipv4.tcp_wmem", "net.core.rmem_max", "net.core.wmem_max", "net.ipv4.tcp_congestion_control" })
        {
            Console.WriteLine($"client: {link.RunInClient("sysctl", setting).Trim()}; server: {link.RunInServer("sysctl", setting).Trim()}");
        }
    }

    // ping's summary line: "rtt min/avg/max/mdev = a/b/c/d ms", with its loss figure.
    private static string RoundTrip(DelayedLink link, int count)
    {
        var output = link.RunInClient("ping", "-q", "-c", count.ToString(CultureInfo.InvariantCulture), "-i", "0.1", DelayedLink.ServerAddress);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return string.Join("; ", lines.Where(l => l.Contains("packet loss", StringComparison.Ordinal) || l.StartsWith("rtt", StringComparison.Ordinal)));
    }
}
