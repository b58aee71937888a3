namespace HotSync.Platform.Json;

/// <summary>A text could not be mapped to or from an object: it is not JSON, or its values do not fit the fields.</summary>
public sealed class JsonMappingException : Exception
{
    /// <summary>An exception with <paramref name="message"/>.</summary>
    public JsonMappingException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public JsonMappingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>An exception with the default message.</summary>
    public JsonMappingException()
    {
    }
}
