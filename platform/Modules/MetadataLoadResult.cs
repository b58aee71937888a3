namespace HotSync.Platform.Modules;

/// <summary>The answer of <see cref="SupplementaryMetadata.Load"/>; its name is what the launcher logs.</summary>
internal enum MetadataLoadResult
{
    /// <summary>The bytes are a managed module; its metadata is accepted.</summary>
    Ok = 0,

    /// <summary>No bytes were given.</summary>
    EmptyImage = 1,

    /// <summary>The bytes are not a portable executable image, or the image is damaged.</summary>
    BadImageFormat = 2,

    /// <summary>The bytes are a portable executable image without managed metadata (native code).</summary>
    NotManagedModule = 3,

    /// <summary>The mode is neither <see cref="MetadataMode.Consistent"/> nor <see cref="MetadataMode.SuperSet"/>.</summary>
    InvalidMode = 4,
}
