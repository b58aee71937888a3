namespace HotSync.Platform.Bundles;

/// <summary>
/// Writes asset bundles for build steps and tests: add templates, give each its behaviours and
/// field values, then take the bytes.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly List<TemplateBuilder> _templates = [];

    /// <summary>Adds a template named <paramref name="name"/> whose instances are scene objects named <paramref name="objectName"/>.</summary>
    public TemplateBuilder AddTemplate(string name, string objectName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(objectName);
        if (_templates.Exists(t => t.Name == name))
        {
            throw new ArgumentException($"A template named '{name}' was already added.", nameof(name));
        }
        var template = new TemplateBuilder(name, objectName);
        _templates.Add(template);
        return template;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToBytes()
    {
        var output = new BundleWriter();
        output.Write(BundleLayout.Magic);
        output.WriteUInt16(BundleLayout.Version);
        output.WriteUInt16(0);
        output.WriteCount(_templates.Count);
        foreach (var template in _templates)
        {
            template.WriteTo(output);
        }
        return output.ToArray();
    }

    /// <summary>Writes the bundle's bytes to <paramref name="path"/>.</summary>
    public void WriteTo(string path) => File.WriteAllBytes(path, ToBytes());
}
