using System.IO.Compression;
using System.Xml.Linq;
using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>One run of scripts/pack.sh into a folder of its own, shared by the tests of a class.</summary>
public sealed class PackedRelease : IDisposable
{
    private readonly TempDirectory _dir = new();

    public PackedRelease()
    {
        Feed = _dir.Combine("feed");
        DotnetRun.Run(Path.Combine(LauncherProcess.RepositoryRoot, "scripts", "pack.sh"), [Feed], LauncherProcess.RepositoryRoot);
    }

    /// <summary>The folder the packages were written into.</summary>
    public string Feed { get; }

    /// <summary>The version of the release, as Directory.Build.props sets it.</summary>
    public static string Version =>
        XDocument.Load(Path.Combine(LauncherProcess.RepositoryRoot, "Directory.Build.props"))
            .Descendants("HotSyncVersion").Single().Value;

    public string[] PackageFiles => [.. Directory.GetFiles(Feed, "*.nupkg").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>The entry names of the package <paramref name="id"/> of this release.</summary>
    public string[] Entries(string id)
    {
        using var archive = ZipFile.OpenRead(Path.Combine(Feed, $"{id}.{Version}.nupkg"));
        return [.. archive.Entries.Select(e => e.FullName)];
    }

    /// <summary>The bytes of the entry <paramref name="entry"/> of the package <paramref name="id"/> of this release.</summary>
    public byte[] EntryBytes(string id, string entry)
    {
        using var archive = ZipFile.OpenRead(Path.Combine(Feed, $"{id}.{Version}.nupkg"));
        using var stream = archive.GetEntry(entry)?.Open() ?? throw new FileNotFoundException($"{id} has no {entry}");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>The package's manifest (.nuspec).</summary>
    public XDocument Nuspec(string file)
    {
        using var archive = ZipFile.OpenRead(Path.Combine(Feed, file));
        var entry = archive.Entries.Single(e => e.FullName.EndsWith(".nuspec", StringComparison.Ordinal) && !e.FullName.Contains('/', StringComparison.Ordinal));
        using var stream = entry.Open();
        return XDocument.Load(stream);
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>The tests that share one packed release; packing twice at once would race on the build outputs.</summary>
[CollectionDefinition(Name)]
public sealed class PackedReleaseCollection : ICollectionFixture<PackedRelease>
{
    public const string Name = "packed release";
}
