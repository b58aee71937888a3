namespace HotSync.Platform.Modules;

/// <summary>How supplementary metadata must relate to the ahead-of-time compiled module it supplements.</summary>
internal enum MetadataMode
{
    /// <summary>The metadata is exactly that of the compiled module.</summary>
    Consistent = 0,

    /// <summary>The metadata may be a superset of the compiled module's.</summary>
    SuperSet = 1,
}
