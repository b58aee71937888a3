using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace HotSync.Platform.Modules;

/// <summary>
/// Loads downloaded game code modules from their bytes into one shared context, and finds types
/// among them.
/// </summary>
internal static class ModuleLoader
{
    private static readonly GameModuleContext s_context = new();

    /// <summary>The game modules loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules => s_context.Modules;

    /// <summary>
    /// Loads a code module from <paramref name="bytes"/>. References to modules loaded earlier and
    /// to the application's own assemblies resolve; a module whose references are loaded later
    /// fails only when a type that needs them is first used.
    /// </summary>
    /// <exception cref="ModuleLoadException">The bytes are empty, are not a managed module, or name a module already loaded with other bytes.</exception>
    public static Assembly Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new ModuleLoadException("Cannot load a code module from empty bytes (the module was not found or not read).");
        }
        var (name, moduleVersionId) = ReadIdentity(bytes);
        return s_context.LoadModule(bytes, name, moduleVersionId);
    }

    /// <summary>
    /// Finds a type by its full name, first among the game modules (in load order), then among the
    /// application's own assemblies. Null when no assembly defines it.
    /// </summary>
    public static Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        foreach (var module in s_context.Modules)
        {
            var type = module.GetType(fullName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the assembly name and module version id from the image's metadata without loading it,
    /// so that bad bytes are refused before they reach the runtime's loader.
    /// </summary>
    private static (AssemblyName Name, Guid ModuleVersionId) ReadIdentity(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                throw new ModuleLoadException("The bytes are not a managed code module (no metadata).");
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new ModuleLoadException("The bytes are a module without an assembly manifest and cannot be loaded on their own.");
            }
            var name = reader.GetAssemblyDefinition().GetAssemblyName();
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            return (name, mvid);
        }
        catch (BadImageFormatException ex)
        {
            throw new ModuleLoadException($"The bytes are not a managed code module: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new ModuleLoadException($"The bytes are not a managed code module: {ex.Message}", ex);
        }
    }
}
