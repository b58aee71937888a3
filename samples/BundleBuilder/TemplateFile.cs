using System.Text.Json;
using HotSync.Platform.Bundles;

namespace HotSync.BundleBuilder;

/// <summary>
/// A template file: one object template of a bundle, in JSON.
/// <code>
/// {
///   "name": "Init.prefab",             the template's name in the bundle
///   "object": "Init",                  the name of the objects it instantiates
///   "behaviours": [                    in the order they are added
///     { "type": "Game.Entry",          the behaviour type's full name
///       "fields": {                    public fields to set, in this order
///         "Title": "text",             a string
///         "Sound": true,               a bool
///         "Lives": 3,                  an int (a whole number that fits)
///         "Score": { "long": 5 },      a long, float or double: { "float": 0.5 }, { "double": 0.5 }
///         "Tint": { "color": [1, 0.5, 0, 1] }   a colour, red, green, blue, alpha from 0 to 1
///       } } ]
/// }
/// </code>
/// A number with a fraction must say its type, so a value never lands in a field of another kind.
/// </summary>
internal static class TemplateFile
{
    /// <summary>Adds the template that the file's text describes to <paramref name="bundle"/>.</summary>
    /// <exception cref="FormatException">The text is not such a template; the message names what is wrong.</exception>
    public static void AddTo(AssetBundleBuilder bundle, string json)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not JSON: {ex.Message}", ex);
        }
        using (document)
        {
            var root = Object(document.RootElement, "the template");
            var template = bundle.AddTemplate(Text(root, "name"), Text(root, "object"));
            if (!root.TryGetProperty("behaviours", out var behaviours) || behaviours.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("\"behaviours\" must be an array");
            }
            foreach (var element in behaviours.EnumerateArray())
            {
                var behaviourElement = Object(element, "a behaviour");
                var behaviour = template.AddBehaviour(Text(behaviourElement, "type"));
                if (behaviourElement.TryGetProperty("fields", out var fields))
                {
                    foreach (var field in Object(fields, $"the fields of {behaviour.TypeName}").EnumerateObject())
                    {
                        Set(behaviour, field.Name, field.Value);
                    }
                }
            }
        }
    }

    private static void Set(BehaviourBuilder behaviour, string name, JsonElement value)
    {
        var where = $"field \"{name}\" of {behaviour.TypeName}";
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                behaviour.Set(name, value.GetString()!);
                return;
            case JsonValueKind.True or JsonValueKind.False:
                behaviour.Set(name, value.GetBoolean());
                return;
            case JsonValueKind.Number when value.TryGetInt32(out var whole):
                behaviour.Set(name, whole);
                return;
            case JsonValueKind.Number:
                throw new FormatException($"{where}: {value.GetRawText()} is not an int; write {{ \"long\": ... }}, {{ \"float\": ... }} or {{ \"double\": ... }}");
            case JsonValueKind.Object:
                SetTyped(behaviour, name, value, where);
                return;
            default:
                throw new FormatException($"{where}: a value is a string, true or false, a whole number or a typed object");
        }
    }

    private static void SetTyped(BehaviourBuilder behaviour, string name, JsonElement value, string where)
    {
        var properties = value.EnumerateObject().ToList();
        if (properties.Count != 1)
        {
            throw new FormatException($"{where}: a typed value has one key, \"long\", \"float\", \"double\" or \"color\"");
        }
        var (kind, inner) = (properties[0].Name, properties[0].Value);
        switch (kind)
        {
            case "long" when inner.ValueKind == JsonValueKind.Number && inner.TryGetInt64(out var whole):
                behaviour.Set(name, whole);
                return;
            case "float" when inner.ValueKind == JsonValueKind.Number && float.IsFinite(inner.GetSingle()):
                behaviour.Set(name, inner.GetSingle());
                return;
            case "double" when inner.ValueKind == JsonValueKind.Number && double.IsFinite(inner.GetDouble()):
                behaviour.Set(name, inner.GetDouble());
                return;
            case "color" when inner.ValueKind == JsonValueKind.Array && inner.GetArrayLength() == 4
                && inner.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number && c.GetSingle() is >= 0 and <= 1):
                var c = inner.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                behaviour.SetColor(name, c[0], c[1], c[2], c[3]);
                return;
            default:
                throw new FormatException($"{where}: {{ \"{kind}\": {inner.GetRawText()} }} is not a long, a finite float or double, or a colour of four numbers from 0 to 1");
        }
    }

    private static JsonElement Object(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Object ? element : throw new FormatException($"{what} must be a JSON object");

    private static string Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString())
            ? value.GetString()!
            : throw new FormatException($"\"{key}\" must be a text that is not empty");
}
