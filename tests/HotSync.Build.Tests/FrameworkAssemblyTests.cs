using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>
/// The framework assemblies game modules compile against carry nothing of the commit or the checkout they
/// were built from: a module's PDB records their identity, so anything else would change unchanged modules
/// with every commit and make a module built from the packages differ from the repository's.
/// </summary>
[Collection(PackedReleaseCollection.Name)]
public sealed class FrameworkAssemblyTests(PackedRelease release)
{
    [Theory]
    [InlineData("HotSync.Core", "lib/net10.0/Core.dll")]
    [InlineData("HotSync.Platform", "lib/net10.0/HotSync.Platform.dll")]
    public void PackagedFrameworkAssembly_NamesNeitherTheCommitNorTheCheckout(string id, string entry)
    {
        using var pe = new PEReader(new MemoryStream(release.EntryBytes(id, entry)));
        var metadata = pe.GetMetadataReader();

        Assert.Equal(PackedRelease.Version, InformationalVersion(metadata));
        var pdbPaths = pe.ReadDebugDirectory()
            .Where(e => e.Type == DebugDirectoryEntryType.CodeView)
            .Select(e => pe.ReadCodeViewDebugDirectoryData(e).Path)
            .ToList();
        Assert.NotEmpty(pdbPaths);
        foreach (var path in pdbPaths)
        {
            Assert.StartsWith("/_/", path, StringComparison.Ordinal);
            Assert.DoesNotContain(LauncherProcess.RepositoryRoot, path, StringComparison.Ordinal);
        }
    }

    private static string InformationalVersion(MetadataReader metadata)
    {
        foreach (var handle in metadata.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = metadata.GetCustomAttribute(handle);
            if (attribute.Constructor.Kind != HandleKind.MemberReference)
            {
                continue;
            }
            var constructor = metadata.GetMemberReference((MemberReferenceHandle)attribute.Constructor);
            if (constructor.Parent.Kind != HandleKind.TypeReference
                || metadata.GetString(metadata.GetTypeReference((TypeReferenceHandle)constructor.Parent).Name) != "AssemblyInformationalVersionAttribute")
            {
                continue;
            }
            var value = metadata.GetBlobReader(attribute.Value);
            value.ReadUInt16(); // the custom attribute blob's prolog
            return value.ReadSerializedString() ?? "";
        }
        return "";
    }
}
