using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Publish;

/// <summary>A content directory and a server root side by side in one temporary directory.</summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly TempDirectory _temp = new();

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
