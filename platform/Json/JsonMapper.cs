using System.Reflection;
using System.Reflection.Metadata;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace HotSync.Platform.Json;

/// <summary>
/// Maps JSON onto objects by field name: public fields and properties, names matched exactly
/// (case-sensitive); keys without a member are ignored, members without a key keep their defaults.
/// Fields are written in declaration order.
/// </summary>
public static class JsonMapper
{
    /// <summary>
    /// The serializer's options, which cache what they learnt of every type mapped through them: the game
    /// code's types too. Replaced whole when a generation of game code ends (<see cref="ForgetTypes"/>), so
    /// that the cache does not keep an ended generation's code alive.
    /// </summary>
    private static JsonSerializerOptions s_options = NewOptions();

    /// <summary>
    /// Drops what was learnt of the types mapped so far; the next mapping learns its type afresh. Besides the
    /// options' own cache, the serializer keeps the accessors it compiled for each member in a cache of the
    /// process; it empties that through the handler it declares for code changed while the process runs
    /// (<see cref="MetadataUpdateHandlerAttribute"/>, "ClearCache"), the same call a debugger's code update makes.
    /// </summary>
    internal static void ForgetTypes()
    {
        Volatile.Write(ref s_options, NewOptions());
        foreach (var handler in typeof(JsonSerializer).Assembly.GetCustomAttributes<MetadataUpdateHandlerAttribute>())
        {
            handler.HandlerType.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])])
                ?.Invoke(null, [null]);
        }
    }

    // A resolver of its own: options equal in every setting share one cache across instances, and the
    // resolver is one of the settings compared (by reference), so new options with a new resolver start
    // with an empty cache.
    private static JsonSerializerOptions NewOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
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
            return JsonSerializer.Deserialize<T>(json, Volatile.Read(ref s_options));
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
            return JsonSerializer.Serialize(value, Volatile.Read(ref s_options));
        }
        catch (NotSupportedException ex)
        {
            throw new JsonMappingException($"{typeof(T).Name} cannot be written as JSON: {ex.Message}", ex);
        }
    }
}
