using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace HotSync.Platform.Modules;

/// <summary>
/// Loads downloaded game code modules from their bytes into the current generation's context, and
/// finds types among them. Without live reload there is one generation for the life of the process;
/// with it (<see cref="App.LiveReload.Enabled"/>) the launcher loads each newer version into a
/// generation of its own and makes it current once the old one has ended.
/// </summary>
public static class ModuleLoader
{
    /// <summary>The current generation's context; none until the first module is loaded.</summary>
    private static GameModuleContext? s_context;

    /// <summary>Numbers the collectible contexts, so that each one's name says which generation it holds.</summary>
    private static int s_generations;

    /// <summary>The current generation's game modules, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules => s_context?.Modules ?? [];

    /// <summary>The context holding the current generation; none before the first module is loaded.</summary>
    internal static AssemblyLoadContext? CurrentContext => s_context;

    /// <summary>
    /// Loads a code module from <paramref name="bytes"/> into the current generation. References to
    /// modules loaded earlier and to the application's own assemblies resolve; a module whose
    /// references are loaded later fails only when a type that needs them is first used.
    /// </summary>
    /// <exception cref="ModuleLoadException">The bytes are empty, are not a managed module, or name a module already loaded with other bytes.</exception>
    public static Assembly Load(byte[] bytes) => Load(s_context ??= NewContext(), bytes);

    /// <summary>
    /// A new, empty generation that is not current yet: its modules are loaded with
    /// <see cref="GameCodeGeneration.Load"/> and it becomes current with <see cref="MakeCurrent"/>. For the
    /// launcher's reload; game code has no reason to call it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Live reload is off.</exception>
    public static GameCodeGeneration BeginGeneration()
    {
        if (!App.LiveReload.Enabled)
        {
            throw new InvalidOperationException("A new generation of game code needs live reload.");
        }
        return new GameCodeGeneration(new GameModuleContext(++s_generations));
    }

    /// <summary>
    /// Makes <paramref name="next"/> the generation every lookup sees and unloads the one it replaces; the
    /// old context goes once nothing refers to its code any more. For the launcher's reload, once the old
    /// generation has ended.
    /// </summary>
    public static void MakeCurrent(GameCodeGeneration next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var old = s_context;
        s_context = next.Context;
        if (old is { IsCollectible: true } && !ReferenceEquals(old, s_context))
        {
            old.UnloadGeneration();
        }
    }

    /// <summary>Lets go of the current generation, so that the next load starts the first one again (tests).</summary>
    internal static void ResetForTests()
    {
        if (s_context is { IsCollectible: true } context)
        {
            context.UnloadGeneration();
        }
        s_context = null;
    }

    internal static Assembly Load(GameModuleContext context, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new ModuleLoadException("Cannot load a code module from empty bytes (the module was not found or not read).");
        }
        var (name, moduleVersionId) = ReadIdentity(bytes);
        return context.LoadModule(bytes, name, moduleVersionId);
    }

    private static GameModuleContext NewContext() =>
        App.LiveReload.Enabled ? new GameModuleContext(++s_generations) : new GameModuleContext();

    /// <summary>
    /// Finds a type by its full name, first among the current generation's game modules (in load order), then among the
    /// application's own assemblies. Null when no assembly defines it.
    /// </summary>
    public static Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        foreach (var module in LoadedModules)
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
