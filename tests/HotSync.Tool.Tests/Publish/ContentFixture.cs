using HotSync.Platform.Security;
using HotSync.TestSupport;
using HotSync.Tool.Signing;

namespace HotSync.Tool.Tests.Publish;

/// <summary>A content directory and a server root side by side in one temporary directory.</summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly TempDirectory _temp = new();

    /// <summary>The signing key pair, made on first use in a folder beside the content and the server root.</summary>
    private KeyPairResult? _keys;

    public ContentFixture()
    {
        Content = _temp.Combine("content");
        ServerRoot = _temp.Combine("server");
        Directory.CreateDirectory(Content);
    }

    public string Content { get; }

    public string ServerRoot { get; }

    public string Root => _temp.Path;

    public string VersionFile => Path.Combine(ServerRoot, "Android", "versionInfo.txt");

    public string SigningKey => Keys.PrivateKeyPath;

    public KeyPairResult Keys => _keys ??= KeyPairFiles.Generate(_temp.Combine("keys"), force: false);

    /// <summary>A verifier holding the public half of <see cref="Keys"/>, read from its PEM file.</summary>
    public ContentSignature PublicKey() => ContentSignature.FromPublicKeyPem(File.ReadAllText(Keys.PublicKeyPath));

    public string StreamingAssets(string version) => Path.Combine(ServerRoot, "Android", version, "StreamingAssets");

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

    public string[] FilesUnder(string directory) =>
        Directory.Exists(directory)
            ? [.. Directory.EnumerateFiles(directory, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })]
            : [];

    public void Dispose() => _temp.Dispose();
}
