using System.Reflection;
using System.Runtime.Loader;
using HotSync.Platform.Scene;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace HotSync.Platform.Tests.Modules;

/// <summary>Compiles C# source into the bytes of a real code module, as a build step would.</summary>
internal static class ModuleCompiler
{
    private static readonly Lazy<MetadataReference[]> s_appReferences = new(() =>
    {
        var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return [.. trusted.Select(p => MetadataReference.CreateFromFile(p)),
            MetadataReference.CreateFromFile(typeof(Behaviour).Assembly.Location)];
    });

    /// <summary>A unique module name, so that tests sharing the process-wide game context never clash.</summary>
    public static string UniqueName(string stem) => $"{stem}_{Guid.NewGuid():N}";

    /// <summary>The module's bytes; <paramref name="references"/> are the images of game modules it uses.</summary>
    public static byte[] Compile(string assemblyName, string source, params byte[][] references)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            [.. s_appReferences.Value, .. references.Select(r => MetadataReference.CreateFromImage(r))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        if (!result.Success)
        {
            throw new InvalidOperationException("Test module did not compile:\n" + string.Join("\n", result.Diagnostics));
        }
        return output.ToArray();
    }

    /// <summary>The load context that holds <paramref name="assembly"/>.</summary>
    public static AssemblyLoadContext? ContextOf(Assembly assembly) => AssemblyLoadContext.GetLoadContext(assembly);
}
