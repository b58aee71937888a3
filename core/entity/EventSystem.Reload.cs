namespace Core;

public sealed partial class EventSystem
{
    /// <summary>
    /// Forgets the process-wide instance with its registry, queues and module records: the next read of
    /// <see cref="Instance"/> records the modules of the game code loaded since.
    /// </summary>
    internal static void ResetForReload() => instance = null;
}
