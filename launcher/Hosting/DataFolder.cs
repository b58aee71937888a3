using HotSync.Platform.IO;

namespace HotSync.Launcher.Hosting;

/// <summary>
/// Makes sure the data folder is a folder before anything is written into it: one that is missing is
/// made. A name that is not a folder, or a folder that cannot be created, stops the launch with a message
/// naming where the folder came from, the folder and the reason, rather than with the system's text of
/// the first write that fails. A folder that exists but cannot be written is left to the launch, which
/// then plays the installed version (see <see cref="HotSync.Platform.App.Application.CheckDataFolderWritable"/>).
/// </summary>
public static class DataFolder
{
    /// <summary>Makes <paramref name="path"/> when it is missing.</summary>
    /// <param name="source">Where the folder was named, for the message: "--data-dir", "DataPath in ...", "The data folder".</param>
    /// <exception cref="SettingsException">The name is not a folder, or the folder cannot be created.</exception>
    public static void Prepare(string path, string source)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(source);
        switch (FileEntries.TargetKindOf(path))
        {
            case EntryKind.Directory:
                return;
            case EntryKind.Missing when FileEntries.KindOf(path) == EntryKind.Link:
                throw Unusable(source, path, $"it is a link to {new FileInfo(path).LinkTarget}, which does not exist");
            case EntryKind.Missing:
                Create(path, source);
                return;
            case var kind:
                throw Unusable(source, path, $"it is {Describe(kind)}, not a folder");
        }
    }

    private static void Create(string path, string source)
    {
        // The nearest name above that exists says more than the system does ("Could not find a part of the path").
        var above = Path.GetDirectoryName(path);
        for (; above is not null; above = Path.GetDirectoryName(above))
        {
            var kind = FileEntries.TargetKindOf(above);
            if (kind == EntryKind.Directory)
            {
                break;
            }
            if (kind != EntryKind.Missing)
            {
                throw Uncreatable(source, path, $"{above} is {Describe(kind)}, not a folder");
            }
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (UnauthorizedAccessException)
        {
            throw Uncreatable(source, path, $"no permission to create a folder in {above}");
        }
        catch (IOException ex)
        {
            throw Uncreatable(source, path, ex.Message);
        }
    }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.File => "a file",
        EntryKind.Special => "a named pipe, socket or device",
        _ => "something else",
    };

    private static SettingsException Unusable(string source, string path, string reason) =>
        new($"{source} {path} cannot be used as the data folder: {reason}.");

    private static SettingsException Uncreatable(string source, string path, string reason) =>
        new($"{source} {path} cannot be created: {reason.TrimEnd('.')}.");
}
