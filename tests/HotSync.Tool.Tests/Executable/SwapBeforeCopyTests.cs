using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>
/// A file changed after the tool looked at it and before it copied it: the tool is paused at its first
/// write (the staging folder, made once every check has passed), the file is swapped, and the tool goes
/// on. What it signs must be what it copied, and for a rollback, what the earlier version's manifest
/// signed: a swapped file is refused, and nothing players can see changes.
/// </summary>
public sealed class SwapBeforeCopyTests : IDisposable
{
    private const string PrivateKeyText = "-----BEGIN PRIVATE KEY-----\nMIGHAgEAMBMGByqGSM49AgEGCCqGSM49AwEHBG0wawIBAQQg\n-----END PRIVATE KEY-----\n";

    private readonly ToolSite _site = new();

    public SwapBeforeCopyTests()
    {
        _site.Add("a.bin", 3000);
        _site.Add("sub/b.bin", 500, seed: 2);
        _site.PublishOrFail("1.0.0");
    }

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData("rollback", "same bytes", null)]
    [InlineData("rollback", "rewritten", "\"a.bin\": its MD5 is not the manifest's")]
    [InlineData("rollback", "renamed over", "\"a.bin\": it has 3100 bytes, the manifest lists 3000")]
    [InlineData("rollback", "link to a copy", "a.bin is a symbolic link; links are never read through")]
    [InlineData("rollback", "folder link", "sub is a symbolic link; links are never read through")]
    [InlineData("rollback", "named pipe", "a.bin is not a regular file")]
    [InlineData("publish", "private key", "it holds a PEM private key (-----BEGIN PRIVATE KEY-----)")]
    [InlineData("publish", "link to a copy", "a.bin is a symbolic link; links are never read through")]
    public void FileSwappedAfterTheChecks_IsNeverSigned(string verb, string swap, string? refusal)
    {
        var folder = verb == "rollback" ? _site.StreamingAssets("1.0.0") : _site.Content;
        var before = _site.Snapshot();
        string[] args = verb == "rollback"
            ? ["rollback", "--to", "1.0.0", "--version", "1.0.1", "--out", _site.ServerRoot, "--key", _site.PrivateKey]
            : ["publish", _site.Content, "--version", "1.0.1", "--out", _site.ServerRoot, "--key", _site.PrivateKey];

        var run = HotSyncTool.Run(args, "pause@1", () => Swap(folder, swap));

        Assert.Contains(" <- pause@1", run.Error, StringComparison.Ordinal);
        if (refusal is null)
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            return;
        }
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("hotsync: error: ", run.Error, StringComparison.Ordinal);
        Assert.True(run.Error.Contains(refusal, StringComparison.Ordinal), run.ToString());
        if (verb == "rollback")
        {
            Assert.Contains("version 1.0.0 is not on the server whole", run.Error, StringComparison.Ordinal);
        }
        if (swap == "named pipe")
        {
            // The snapshot reads every file, and a pipe would keep it waiting.
            File.Delete(Path.Combine(folder, "a.bin"));
        }
        var after = _site.Snapshot();
        if (verb == "rollback")
        {
            // The swap itself is the one change: the earlier folder is where the test made it.
            foreach (var name in after.Keys.Concat(before.Keys).Where(n => n.StartsWith("Android/1.0.0/", StringComparison.Ordinal)).ToList())
            {
                before.Remove(name);
                after.Remove(name);
            }
        }
        Assert.Equal(before, after);
    }

    private void Swap(string folder, string swap)
    {
        var file = Path.Combine(folder, "a.bin");
        var copy = _site.Combine("copy-of-a.bin");
        switch (swap)
        {
            case "same bytes":
                File.Copy(file, copy);
                File.Move(copy, file, overwrite: true);
                break;
            case "rewritten":
                var bytes = File.ReadAllBytes(file);
                bytes[1234] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                break;
            case "renamed over":
                File.WriteAllBytes(copy, new byte[3100]);
                File.Move(copy, file, overwrite: true);
                break;
            case "link to a copy":
                // The same bytes, but through a link: the link could as well lead anywhere.
                File.Copy(file, copy);
                File.Delete(file);
                File.CreateSymbolicLink(file, copy);
                break;
            case "folder link":
                var sub = Path.Combine(folder, "sub");
                var elsewhere = _site.Combine("elsewhere");
                Directory.Move(sub, elsewhere);
                Directory.CreateSymbolicLink(sub, elsewhere);
                break;
            case "named pipe":
                // Opening a pipe to read waits for a writer: the tool must refuse it, not hang on it.
                File.Delete(file);
                SpecialFiles.MakeFifo(file);
                break;
            case "private key":
                File.WriteAllText(file, PrivateKeyText);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(swap));
        }
    }
}
