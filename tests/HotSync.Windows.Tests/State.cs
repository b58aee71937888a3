using System.Security.Cryptography;
using System.Text.Json;

namespace HotSync.Windows.Tests;

/// <summary>What a hot-update directory holds after a launch, and whether that is one whole version.</summary>
public sealed class State
{
    private State(string directory) => Directory = directory;

    public string Directory { get; }

    public static State Of(string hotUpdateDirectory) => new(hotUpdateDirectory);

    /// <summary>The stored manifest's bytes, or null when there is none.</summary>
    public byte[]? InstalledManifest => File.Exists(Local("MD5.txt")) ? File.ReadAllBytes(Local("MD5.txt")) : null;

    public bool JournalLeft => File.Exists(Local("update.journal"));

    /// <summary>
    /// Null when the files are one whole version: every entry of the stored manifest with its digest
    /// (or nothing stored at all); with <paramref name="switchMayBeOpen"/>, files may be mixed while the
    /// journal says the next launch finishes the switch. Else what is wrong.
    /// </summary>
    public string? WholeProblem(bool switchMayBeOpen)
    {
        if (switchMayBeOpen && JournalLeft)
        {
            return null;
        }
        if (InstalledManifest is not { } manifest)
        {
            return null;
        }
        foreach (var (name, md5) in Entries(manifest))
        {
            if (!File.Exists(Local(name)))
            {
                return $"{name}, listed in the stored manifest, is missing";
            }
            if (Md5(Local(name)) != md5)
            {
                return $"{name} is not the stored manifest's version";
            }
        }
        return null;
    }

    /// <summary>
    /// Null when <paramref name="manifest"/> and <paramref name="versionFile"/> are stored, every listed
    /// file has its digest and no journal, staging folder, pending marker or temporary file is left.
    /// </summary>
    public string? FinishedProblem(byte[] manifest, byte[] versionFile)
    {
        if (InstalledManifest is not { } stored || !stored.AsSpan().SequenceEqual(manifest))
        {
            return "the stored manifest is not the server's";
        }
        if (!File.Exists(Local("versionInfo.txt")) || !File.ReadAllBytes(Local("versionInfo.txt")).AsSpan().SequenceEqual(versionFile))
        {
            return "the stored version file is not the server's";
        }
        if (WholeProblem(switchMayBeOpen: false) is { } problem)
        {
            return problem;
        }
        foreach (var left in new[] { "update.journal", "update.staging", "MD5.txt.pending" })
        {
            if (Path.Exists(Local(left)))
            {
                return left + " is left";
            }
        }
        var temporary = System.IO.Directory.EnumerateFiles(Directory, "*.partial-*", SearchOption.AllDirectories).FirstOrDefault();
        return temporary is null ? null : "temporary file left: " + temporary;
    }

    /// <summary>Name and MD5 of each file below the directory, for comparing before and after.</summary>
    public SortedDictionary<string, string> Snapshot() =>
        new(System.IO.Directory.EnumerateFiles(Directory, "*", SearchOption.AllDirectories)
            .Where(path => Path.GetFileName(path) != "update.lock")
            .ToDictionary(path => Path.GetRelativePath(Directory, path), Md5), StringComparer.Ordinal);

    public static IEnumerable<(string Name, string Md5)> Entries(byte[] manifest)
    {
        using var document = JsonDocument.Parse(manifest);
        return [.. document.RootElement.GetProperty("fileInfo").EnumerateArray()
            .Select(entry => (entry.GetProperty("fileName").GetString()!, entry.GetProperty("md5").GetString()!))];
    }

    private string Local(string name) => Path.Combine(Directory, name);

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
}
