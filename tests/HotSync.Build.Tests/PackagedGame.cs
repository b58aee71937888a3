using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>
/// The hello sample as a game outside this repository builds it: its module projects unchanged, but the
/// framework, the platform layer and the build support taken as packages of a fresh release, restored
/// into a packages folder of its own (a repack is never served stale from the user's cache). The copy
/// keeps the sample's place below its root, samples/hello/, so its mapped source paths are the ones of
/// the repository's build.
/// </summary>
public sealed class PackagedGame : IDisposable
{
    private readonly TempDirectory _dir = new();

    public PackagedGame(PackedRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        Root = _dir.Combine("game");
        var samples = Path.Combine(Root, "samples");
        CopySources(Path.Combine(LauncherProcess.RepositoryRoot, "samples", "hello"), Path.Combine(samples, "hello"));
        var version = PackedRelease.Version;
        File.WriteAllText(Path.Combine(Root, "Directory.Build.props"), $"""
            <Project>
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <LangVersion>latest</LangVersion>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
                <TreatWarningsAsErrors>true</TreatWarningsAsErrors>
                <HotSyncPathMapRoot>{Root}</HotSyncPathMapRoot>
                <HotSyncArtifacts>{Root}/artifacts/</HotSyncArtifacts>
              </PropertyGroup>
            </Project>
            """);
        // What the repository's samples import, in a game's form: package references.
        File.WriteAllText(Path.Combine(samples, "GameModule.props"), $"""
            <Project>
              <ItemGroup>
                <PackageReference Include="HotSync.Build" Version="{version}" PrivateAssets="all" />
                <PackageReference Include="HotSync.Core" Version="{version}" />
                <PackageReference Include="HotSync.Platform" Version="{version}" />
              </ItemGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(samples, "Content.targets"), "<Project />\n");
        File.WriteAllText(Path.Combine(Root, "NuGet.config"), NuGetConfig(release.Feed));
        Packages = _dir.Combine("packages");
    }

    /// <summary>
    /// A NuGet.config with the release's folder and, for the third-party packages, the user's package
    /// folder as a read-only source; restores go to a packages folder of the test's own.
    /// </summary>
    public static string NuGetConfig(string feed)
    {
        var userPackages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <clear />
                <add key="hotsync" value="{feed}" />
                <add key="cache" value="{userPackages}" />
              </packageSources>
            </configuration>
            """;
    }

    /// <summary>The game's root folder (its Directory.Build.props and NuGet.config).</summary>
    public string Root { get; }

    /// <summary>The game's private NuGet packages folder.</summary>
    public string Packages { get; }

    /// <summary>The content set the entry module's build writes.</summary>
    public string ContentSet => Path.Combine(Root, "artifacts", "content", "hello");

    /// <summary>The source folder of one module.</summary>
    public string Module(string name) => Path.Combine(Root, "samples", "hello", name);

    /// <summary>Builds the game (its entry module and all below it) in Release.</summary>
    public void Build() =>
        DotnetRun.Run("dotnet", ["build", Path.Combine(Module("Assembly-CSharp"), "Assembly-CSharp.csproj"), "-c", "Release", "-nologo", "-v", "quiet", "-m:4"],
            Root, new Dictionary<string, string> { ["NUGET_PACKAGES"] = Packages });

    /// <summary>The content set's files and their bytes, by name.</summary>
    public static Dictionary<string, byte[]> Read(string contentSet) =>
        Directory.GetFiles(contentSet).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);

    public void Dispose() => _dir.Dispose();

    private static void CopySources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
