namespace HotSync.Platform.Modules;

/// <summary>A code module could not be loaded from the bytes given (empty, not a managed module, or a name clash).</summary>
internal sealed class ModuleLoadException : Exception
{
    /// <summary>An exception with <paramref name="message"/>.</summary>
    public ModuleLoadException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public ModuleLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>An exception with the default message.</summary>
    public ModuleLoadException()
    {
    }
}
