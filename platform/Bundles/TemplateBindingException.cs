namespace HotSync.Platform.Bundles;

/// <summary>
/// A well-formed object template does not fit the loaded code: a behaviour type is not found or is
/// not a behaviour, or a field is missing, read-only or of another kind than the stored value.
/// </summary>
public sealed class TemplateBindingException : Exception
{
    /// <summary>An exception with <paramref name="message"/>.</summary>
    public TemplateBindingException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public TemplateBindingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>An exception with the default message.</summary>
    public TemplateBindingException()
    {
    }
}
