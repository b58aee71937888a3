namespace HotSync.Platform.Bundles;

/// <summary>
/// A well-formed object template does not fit the loaded code: a behaviour type is not found or is
/// not a behaviour, or a field is missing, read-only or of another kind than the stored value.
/// </summary>
public sealed class TemplateBindingException : Exception
{
    public TemplateBindingException(string message)
        : base(message)
    {
    }

    public TemplateBindingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public TemplateBindingException()
    {
    }
}
