namespace HotSync.Platform.Bundles;

/// <summary>An opened asset bundle: named object templates read from bytes (format: docs/bundle-format.md).</summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, ObjectTemplate> _templates;

    private AssetBundle(List<ObjectTemplate> templates)
    {
        TemplateNames = [.. templates.Select(t => t.Name)];
        _templates = templates.ToDictionary(t => t.Name, StringComparer.Ordinal);
    }

    /// <summary>The names of the templates, in bundle order.</summary>
    public IReadOnlyList<string> TemplateNames { get; }

    /// <summary>Opens a bundle from its bytes. The bytes are parsed in full; nothing refers to them afterwards.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a well-formed bundle.</exception>
    public static AssetBundle LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new BundleFormatException("Cannot open an asset bundle from empty bytes (the bundle was not found or not read).");
        }
        return new AssetBundle(new BundleReader(bytes).ReadBundle());
    }

    /// <summary>The template named <paramref name="name"/> (exact, case-sensitive).</summary>
    /// <exception cref="KeyNotFoundException">The bundle has no such template.</exception>
    public ObjectTemplate LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _templates.TryGetValue(name, out var template)
            ? template
            : throw new KeyNotFoundException($"The asset bundle has no object template named '{name}'.");
    }

    /// <summary>True when the bundle has a template named <paramref name="name"/>.</summary>
    public bool Contains(string name) => _templates.ContainsKey(name);
}
