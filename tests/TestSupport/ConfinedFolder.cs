using HotSync.Platform.IO;

namespace HotSync.TestSupport;

/// <summary>
/// A data folder confined the way the launcher confines its own (<see cref="FileOperations.ConfineTo"/>),
/// beside a folder outside it that the tests' links point into. The confinement stays when the folders
/// are removed: it then guards nothing that exists.
/// </summary>
public sealed class ConfinedFolder : IDisposable
{
    private readonly TempDirectory _dir = new();

    public ConfinedFolder()
    {
        Root = _dir.Combine("data");
        Outside = _dir.Combine("outside");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(OutsidePath("notes.txt"), "a file outside the data folder");
        FileOperations.ConfineTo(Root);
    }

    /// <summary>The confined folder.</summary>
    public string Root { get; }

    /// <summary>A folder beside it, holding "notes.txt".</summary>
    public string Outside { get; }

    public string Inside(params string[] parts) => Path.Combine([Root, .. parts]);

    public string OutsidePath(params string[] parts) => Path.Combine([Outside, .. parts]);

    /// <summary>What the outside folder holds now, to compare with an earlier snapshot.</summary>
    public string[] OutsideSnapshot() => TreeSnapshot.Of(Outside);

    public void Dispose() => _dir.Dispose();
}
