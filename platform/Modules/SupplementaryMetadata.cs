using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace HotSync.Platform.Modules;

/// <summary>
/// The load of supplementary metadata for an ahead-of-time compiled module. This runtime compiles
/// game code just in time and needs no such metadata, so the load only checks that the bytes are a
/// managed module and answers with a code saying so; nothing is kept.
/// </summary>
internal static class SupplementaryMetadata
{
    /// <summary>Checks <paramref name="bytes"/>; never throws for bad bytes, the code says what is wrong.</summary>
    public static MetadataLoadResult Load(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet))
        {
            return MetadataLoadResult.InvalidMode;
        }
        if (bytes.Length == 0)
        {
            return MetadataLoadResult.EmptyImage;
        }
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                return MetadataLoadResult.NotManagedModule;
            }
            // Reading the module row walks the metadata header and tables, which a damaged image fails.
            var reader = pe.GetMetadataReader();
            _ = reader.GetModuleDefinition().Mvid;
            return MetadataLoadResult.Ok;
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.BadImageFormat;
        }
        catch (InvalidOperationException)
        {
            return MetadataLoadResult.BadImageFormat;
        }
    }
}
