/*
 * Checks the built content set as a whole: which files it holds, whether the stored modules are
 * the assemblies their names claim, whether they reference only what is loaded before them, and
 * whether the start-up bundle names a type that exists. HelloContentSet supplies the directory,
 * the names and the load order. Modules are read as raw metadata through PEReader, so none has to
 * be loaded into the test process to be inspected.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using HotSync.Platform.Bundles;
using HotSync.Platform.Modules;

namespace HotSync.Samples.Tests;

/// <summary>What the build leaves for "hotsync publish": the eleven start-up items, the HotSync version record and nothing else.</summary>
public sealed class ContentSetTests
{
    [Fact]
    public void ContentSet_AfterBuild_HoldsTheModulesTheMetadataAndTheBundle()
    {
        // Both lists are sorted the same way because the file system promises no order. Comparing
        // them whole makes an extra file fail the test as surely as a missing one.
        var expected = HelloContentSet.ModuleLoadOrder.Concat(HelloContentSet.MetadataModules)
            .Select(HelloContentSet.ModuleFile)
            .Append("init")
            .Append("hotsync.json")
            .Order(StringComparer.Ordinal);

        var files = Directory.GetFiles(HelloContentSet.Directory).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        Assert.Equal(expected, files);
    }

    [Fact]
    public void Modules_EachStoredFile_IsTheManagedAssemblyOfItsName()
    {
        foreach (var name in HelloContentSet.ModuleLoadOrder.Concat(HelloContentSet.MetadataModules))
        {
            var bytes = HelloContentSet.Read(HelloContentSet.ModuleFile(name));
            using var pe = new PEReader(new MemoryStream(bytes));
            var metadata = pe.GetMetadataReader();
            // The name comes from the assembly's own definition, so a module stored under
            // another's file name is caught.
            Assert.Equal(name, metadata.GetString(metadata.GetAssemblyDefinition().Name));
            Assert.Equal(MetadataLoadResult.Ok, SupplementaryMetadata.Load(bytes, MetadataMode.SuperSet));
        }
    }

    [Fact]
    public void Modules_References_OnlyModulesLoadedBeforeAndTheAppsAssemblies()
    {
        string[] app = ["Core", "HotSync.Platform"];
        for (var i = 0; i < HelloContentSet.ModuleLoadOrder.Length; i++)
        {
            var name = HelloContentSet.ModuleLoadOrder[i];
            // Take(i) leaves out the module itself and the later ones: the first may use only the
            // app's assemblies and the class library, the third also the first two.
            var allowed = HelloContentSet.ModuleLoadOrder.Take(i).Concat(app).ToHashSet(StringComparer.Ordinal);
            var references = References(HelloContentSet.Read(HelloContentSet.ModuleFile(name)));

            Assert.All(references, r => Assert.True(allowed.Contains(r) || IsClassLibrary(r), $"{name} references {r}"));
            // Each module uses the one loaded just before it, so the load order is needed; the
            // entry module uses every other one.
            if (i > 0)
            {
                Assert.Contains(HelloContentSet.ModuleLoadOrder[i - 1], references);
            }
            if (i == HelloContentSet.ModuleLoadOrder.Length - 1)
            {
                // The first argument is the set that must be contained, so the references may hold
                // more than the earlier modules.
                Assert.Superset(HelloContentSet.ModuleLoadOrder.Take(i).ToHashSet(StringComparer.Ordinal), references);
            }
        }
    }

    [Fact]
    public void StartupBundle_InitPrefab_NamesTheEntryBehaviourOfAssemblyCSharp()
    {
        var template = AssetBundle.LoadFromMemory(HelloContentSet.Read("init")).LoadAsset("Init.prefab");

        var behaviour = Assert.Single(template.Behaviours);
        Assert.Equal("Hello.Entry.HelloEntry", behaviour.TypeName);
        using var pe = new PEReader(new MemoryStream(HelloContentSet.Read(HelloContentSet.ModuleFile("Assembly-CSharp"))));
        var metadata = pe.GetMetadataReader();
        // The bundle holds the behaviour's type only as text, so this search is what ties it to a
        // real type: renaming the class or its namespace without updating the bundle fails here.
        Assert.Contains(metadata.TypeDefinitions.Select(metadata.GetTypeDefinition),
            t => metadata.GetString(t.Namespace) + "." + metadata.GetString(t.Name) == behaviour.TypeName);
    }

    /// <summary>
    /// The dot in the prefix matters: a name such as "SystemTools" does not pass as class library.
    /// </summary>
    private static bool IsClassLibrary(string assemblyName) =>
        assemblyName.StartsWith("System.", StringComparison.Ordinal) || assemblyName is "System" or "netstandard" or "mscorlib";

    private static HashSet<string> References(byte[] module)
    {
        using var pe = new PEReader(new MemoryStream(module));
        var metadata = pe.GetMetadataReader();
        // ToHashSet reads the names at once, which must happen before the PEReader that owns the
        // metadata is disposed.
        return metadata.AssemblyReferences.Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name)).ToHashSet(StringComparer.Ordinal);
    }
}
