using System.Security.Cryptography;
using System.Text.RegularExpressions;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>
/// A content directory, a server root and a key pair made by the real "hotsync keygen", for tests that
/// run the real tool as a player's publisher would.
/// </summary>
internal sealed partial class ToolSite : IDisposable
{
    private readonly TempDirectory _temp = new();

    public ToolSite()
    {
        Content = _temp.Combine("content");
        ServerRoot = _temp.Combine("server");
        Directory.CreateDirectory(Content);
        var keys = _temp.Combine("keys");
        var keygen = HotSyncTool.Run(["keygen", "--out", keys]);
        Assert.True(keygen.ExitCode == 0, keygen.ToString());
        PrivateKey = Path.Combine(keys, "content-signing.key.pem");
        PublicKeyPath = Path.Combine(keys, "content-signing.pub.pem");
    }

    public string Root => _temp.Path;

    public string Content { get; }

    public string ServerRoot { get; }

    public string PrivateKey { get; }

    public string PublicKeyPath { get; }

    public string Platform(string platform = "Android") => Path.Combine(ServerRoot, platform);

    public string VersionFile(string platform = "Android") => Path.Combine(ServerRoot, platform, "versionInfo.txt");

    public string StreamingAssets(string version, string platform = "Android") => Path.Combine(ServerRoot, platform, version, "StreamingAssets");

    public string Combine(params string[] parts) => _temp.Combine(parts);

    /// <summary>A verifier holding the public key of <see cref="PrivateKey"/>.</summary>
    public ContentSignature PublicKey() => ContentSignature.FromPublicKeyPem(File.ReadAllText(PublicKeyPath));

    /// <summary>Writes a content file under its "/"-separated relative name.</summary>
    public byte[] Add(string name, byte[] bytes)
    {
        var path = Path.Combine(Content, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public byte[] Add(string name, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return Add(name, bytes);
    }

    /// <summary>"hotsync publish" of the content, signed unless <paramref name="signed"/> is false.</summary>
    public ToolRun Publish(string version, bool signed = true, string? faultPlan = null, params string[] more)
    {
        List<string> args = ["publish", Content, "--version", version, "--out", ServerRoot];
        if (signed)
        {
            args.AddRange(["--key", PrivateKey]);
        }
        args.AddRange(more);
        return HotSyncTool.Run(args, faultPlan);
    }

    /// <summary>As <see cref="Publish"/>, failing the test unless the tool succeeds.</summary>
    public void PublishOrFail(string version, bool signed = true, params string[] more)
    {
        var run = Publish(version, signed, null, more);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>
    /// Every entry under the server root with its bytes ("folder" for a folder), except the publish lock,
    /// which stays between publishes and means nothing to players.
    /// </summary>
    public SortedDictionary<string, string> Snapshot(string? root = null)
    {
        root ??= ServerRoot;
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return entries;
        }
        foreach (var path in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var name = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (!name.EndsWith(".hotsync-publish.lock", StringComparison.Ordinal))
            {
                entries[name] = Directory.Exists(path) ? "folder" : Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
            }
        }
        return entries;
    }

    /// <summary>
    /// The entries of <see cref="Snapshot"/> a player's launcher can ask for: all but what a publish keeps
    /// aside in the platform folder (staging folders, the version file's temporary files).
    /// </summary>
    public static SortedDictionary<string, string> Visible(SortedDictionary<string, string> snapshot) =>
        new(snapshot.Where(e => !IsAside(e.Key)).ToDictionary(), StringComparer.Ordinal);

    /// <summary>True for a staging folder or temporary file of a publish, or anything inside one.</summary>
    public static bool IsAside(string relativeName)
    {
        var segments = relativeName.Split('/');
        return segments.Length > 1 && AsideName().IsMatch(segments[1]);
    }

    [GeneratedRegex(@"^\.([0-9]+\.[0-9]+\.[0-9]+\.partial-[0-9a-f]{16}|versionInfo\.txt\.[0-9a-f]{32}\.partial)\z")]
    private static partial Regex AsideName();

    /// <summary>Copies the server root to a fresh folder and returns it (a case that starts from the same state).</summary>
    public string CopyServerRoot(string name)
    {
        var copy = _temp.Combine(name);
        foreach (var path in Directory.EnumerateFileSystemEntries(ServerRoot, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(ServerRoot, path));
            if (Directory.Exists(path))
            {
                Directory.CreateDirectory(target);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(path, target);
            }
        }
        return copy;
    }

    public void Dispose() => _temp.Dispose();
}
