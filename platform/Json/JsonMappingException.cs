namespace HotSync.Platform.Json;

/// <summary>A text could not be mapped to or from an object: it is not JSON, or its values do not fit the fields.</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string message)
        : base(message)
    {
    }

    public JsonMappingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public JsonMappingException()
    {
    }
}
