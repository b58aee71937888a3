/*
 * Checks the packages of one packed release, which xUnit passes to the constructor as a shared
 * PackedRelease. The tests read each package's nuspec through Metadata, look up its entries by
 * path, or open the archive when they need a file's content. Every version is compared with
 * PackedRelease.Version, so packages from different releases cannot pass together.
 */
using System.Xml.Linq;

namespace HotSync.Build.Tests;

/// <summary>scripts/pack.sh: a release is one folder of six packages with one version.</summary>
[Collection(PackedReleaseCollection.Name)]
public sealed class PackTests(PackedRelease release)
{
    /// <summary>
    /// Kept in alphabetical order because the names are compared in sequence with the files of the
    /// release. A package added to the release has to be added here in its place.
    /// </summary>
    private static readonly string[] s_ids =
        ["HotSync.Build", "HotSync.Core", "HotSync.Launcher", "HotSync.Platform", "HotSync.Templates", "HotSync.Tool"];

    [Fact]
    public void Pack_WritesTheSixPackages_EachWithTheReleaseVersion()
    {
        // The whole list is compared, so an unexpected extra package fails the test just as a
        // missing one does.
        Assert.Equal(s_ids.Select(id => $"{id}.{PackedRelease.Version}.nupkg"), release.PackageFiles);
        foreach (var file in release.PackageFiles)
        {
            var metadata = Metadata(release.Nuspec(file));
            // Nuspec elements live in an XML namespace, and a lookup by bare name would find
            // nothing. The namespace is therefore taken from the metadata element itself.
            Assert.Equal(PackedRelease.Version, metadata.Element(metadata.Name.Namespace + "version")!.Value);
        }
    }

    [Theory]
    [InlineData("HotSync.Launcher", "HotSync.Core")]
    [InlineData("HotSync.Launcher", "HotSync.Platform")]
    [InlineData("HotSync.Core", "HotSync.Platform")]
    public void Package_DependsOnItsSiblingOfTheSameRelease(string id, string dependency)
    {
        var metadata = Metadata(release.Nuspec($"{id}.{PackedRelease.Version}.nupkg"));
        // Searches all dependency groups at any depth. Comparing with a list of one version means
        // that a missing dependency, a second entry for it or another version each fail.
        var versions = metadata.Descendants(metadata.Name.Namespace + "dependency")
            .Where(d => (string?)d.Attribute("id") == dependency)
            .Select(d => (string?)d.Attribute("version"));
        Assert.Equal([PackedRelease.Version], versions);
    }

    [Theory]
    // The framework with its documentation; the assembly keeps the name game modules bind to.
    [InlineData("HotSync.Core", "lib/net10.0/Core.dll")]
    [InlineData("HotSync.Core", "lib/net10.0/Core.xml")]
    [InlineData("HotSync.Platform", "lib/net10.0/HotSync.Platform.dll")]
    [InlineData("HotSync.Platform", "lib/net10.0/HotSync.Platform.xml")]
    // The launcher library and the app package it brings into a game's output.
    [InlineData("HotSync.Launcher", "lib/net10.0/HotSync.Launcher.dll")]
    [InlineData("HotSync.Launcher", "buildTransitive/HotSync.Launcher.targets")]
    [InlineData("HotSync.Launcher", "StreamingAssets/settings.json")]
    [InlineData("HotSync.Launcher", "StreamingAssets/UI/Loading.json")]
    [InlineData("HotSync.Launcher", "StreamingAssets/Fonts/DejaVuSans.ttf")]
    [InlineData("HotSync.Launcher", "StreamingAssets/Fonts/DejaVuSans-Bold.ttf")]
    [InlineData("HotSync.Launcher", "StreamingAssets/Fonts/DejaVu-LICENSE.txt")]
    // The build support, the version it was packed as, and the bundle builder it runs.
    [InlineData("HotSync.Build", "build/HotSync.Build.props")]
    [InlineData("HotSync.Build", "build/HotSync.Build.targets")]
    [InlineData("HotSync.Build", "build/HotSync.Build.Version.props")]
    [InlineData("HotSync.Build", "tools/bundlebuilder/HotSync.BundleBuilder.dll")]
    [InlineData("HotSync.Build", "tools/bundlebuilder/HotSync.BundleBuilder.runtimeconfig.json")]
    [InlineData("HotSync.Build", "tools/bundlebuilder/HotSync.Platform.dll")]
    [InlineData("HotSync.Tool", "tools/net10.0/any/hotsync.dll")]
    [InlineData("HotSync.Tool", "tools/net10.0/any/DotnetToolSettings.xml")]
    [InlineData("HotSync.Templates", "content/hotsync-game/.template.config/template.json")]
    public void Package_CarriesWhatAGameNeeds(string id, string entry)
    {
        // Only presence is checked: further entries in the package do not matter, but moving or
        // renaming a listed one fails its case.
        Assert.Contains(entry, release.Entries(id));
    }

    [Fact]
    public void ToolPackage_NamesTheCommandHotsync()
    {
        // DotnetTool is the package type that marks a package as installable with dotnet tool.
        // Single also fails when the type is absent or declared twice.
        Assert.Equal("DotnetTool", (string?)Metadata(release.Nuspec($"HotSync.Tool.{PackedRelease.Version}.nupkg"))
            .Descendants().Single(e => e.Name.LocalName == "packageType").Attribute("name"));
    }

    [Fact]
    public void TemplatesPackage_IsATemplatePackage()
    {
        // The Template type is how a package declares that it holds templates for dotnet new.
        Assert.Equal("Template", (string?)Metadata(release.Nuspec($"HotSync.Templates.{PackedRelease.Version}.nupkg"))
            .Descendants().Single(e => e.Name.LocalName == "packageType").Attribute("name"));
    }

    [Fact]
    public void BuildPackage_RecordsTheReleaseVersionForTheModulesItBuilds()
    {
        // The archive is opened directly because this test needs the content of an entry, not just
        // its path.
        using var archive = System.IO.Compression.ZipFile.OpenRead(Path.Combine(release.Feed, $"HotSync.Build.{PackedRelease.Version}.nupkg"));
        using var stream = archive.GetEntry("build/HotSync.Build.Version.props")!.Open();
        // The bare name matches only an element without an XML namespace, and Single requires
        // exactly one such property in the file.
        Assert.Equal(PackedRelease.Version, XDocument.Load(stream).Descendants("HotSyncVersion").Single().Value);
    }

    /// <summary>
    /// Matches on the local name, so it works whichever nuspec namespace the package was written
    /// with.
    /// </summary>
    private static XElement Metadata(XDocument nuspec) => nuspec.Root!.Elements().Single(e => e.Name.LocalName == "metadata");
}
