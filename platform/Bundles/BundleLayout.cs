namespace HotSync.Platform.Bundles;

/// <summary>Constants of the bundle format shared by the reader and the writer (see docs/bundle-format.md).</summary>
internal static class BundleLayout
{
    /// <summary>The eight ASCII bytes every bundle starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "HSBUNDLE"u8;

    public const ushort Version = 1;

    /// <summary>Smallest encoding of a template: two empty strings and a behaviour count.</summary>
    public const int MinTemplateSize = 4 + 4 + 4;

    /// <summary>Smallest encoding of a behaviour: an empty type name and a field count.</summary>
    public const int MinBehaviourSize = 4 + 4;

    /// <summary>Smallest encoding of a field: an empty name, the kind byte and a one-byte value.</summary>
    public const int MinFieldSize = 4 + 1 + 1;
}
