namespace HotSync.Tool.Publish;

/// <summary>
/// Keeps two publishes (or a publish and a renew) of one platform folder from running at once: each
/// holds this file open exclusively while it works. Without it, one could remove the other's staging
/// folder as a leftover, or the later version file could be replaced by the earlier one.
/// </summary>
internal sealed class PublishLock : IDisposable
{
    /// <summary>The lock file's name in the platform folder; it stays there, empty, between publishes.</summary>
    public const string FileName = ".hotsync-publish.lock";

    private readonly FileStream _file;

    private PublishLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>Takes the lock of <paramref name="platformDirectory"/>, creating the folder when missing.</summary>
    /// <exception cref="ToolException">Another publish or renew holds it.</exception>
    public static PublishLock Acquire(string platformDirectory)
    {
        Directory.CreateDirectory(platformDirectory);
        var path = Path.Combine(platformDirectory, FileName);
        try
        {
            // The system releases the lock when the process ends, however it ends.
            return new PublishLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path))
        {
            throw new ToolException($"another hotsync publish or renew is working on {platformDirectory} ({path} is held); try again when it has ended", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
