using HotSync.TestSupport;

namespace HotSync.Samples.Tests;

/// <summary>The "hello" content set as the build leaves it in artifacts/content/hello/.</summary>
internal static class HelloContentSet
{
    /// <summary>The game code modules in the launcher's load order.</summary>
    public static readonly string[] ModuleLoadOrder = ["CommonCore", "MonoCore", "Model", "Common", "Mono", "Assembly-CSharp"];

    public static readonly string[] MetadataModules = ["mscorlib", "System", "System.Core", "Core"];

    public static string Directory => Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "hello");

    public static byte[] Read(string fileName) => File.ReadAllBytes(Path.Combine(Directory, fileName));

    /// <summary>The stored file name of a code module: its name, ".dll", then ".bytes".</summary>
    public static string ModuleFile(string name) => name + ".dll.bytes";
}
