namespace HotSync.Platform.Modules;

/// <summary>A code module could not be loaded from the bytes given (empty, not a managed module, or a name clash).</summary>
public sealed class ModuleLoadException : Exception
{
    public ModuleLoadException(string message)
        : base(message)
    {
    }

    public ModuleLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public ModuleLoadException()
    {
    }
}
