using System.Text.Json;

namespace HotSync.Platform.Json;

/// <summary>
/// Maps JSON onto objects by field name: public fields and properties, names matched exactly
/// (case-sensitive); keys without a member are ignored, members without a key keep their defaults.
/// Fields are written in declaration order.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// The object described by <paramref name="json"/>, or null when the text is the JSON literal
    /// <c>null</c>.
    /// </summary>
    /// <exception cref="JsonMappingException">The text is not JSON, or a value does not fit its field.</exception>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_options);
        }
        catch (JsonException ex)
        {
            throw new JsonMappingException($"The text cannot be read as {typeof(T).Name}: {ex.Message}", ex);
        }
        catch (NotSupportedException ex)
        {
            throw new JsonMappingException($"{typeof(T).Name} cannot be mapped from JSON: {ex.Message}", ex);
        }
    }

    /// <summary>The JSON text of <paramref name="value"/>'s public fields and properties, on one line.</summary>
    public static string ToJson<T>(T value)
    {
        try
        {
            return JsonSerializer.Serialize(value, s_options);
        }
        catch (NotSupportedException ex)
        {
            throw new JsonMappingException($"{typeof(T).Name} cannot be written as JSON: {ex.Message}", ex);
        }
    }
}
