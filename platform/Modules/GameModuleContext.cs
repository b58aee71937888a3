using System.Reflection;
using System.Runtime.Loader;

namespace HotSync.Platform.Modules;

/// <summary>
/// A load context that holds one generation of downloaded game code. A reference from one game module to
/// another resolves to the module already loaded here; every other reference (the framework
/// <c>Core</c>, <c>HotSync.Platform</c>, the class library) falls through to the application's own
/// context, so game code and the app share one copy of each framework type.
/// </summary>
/// <remarks>
/// Without live reload there is one, not collectible: game code runs for the rest of the process and
/// the app holds its objects (behaviours in the scene) with no point at which they could all be let go.
/// With live reload each generation has a collectible one, unloaded once that generation has ended.
/// </remarks>
internal sealed class GameModuleContext : AssemblyLoadContext
{
    private readonly Lock _lock = new();

    /// <summary>Game modules by simple name, in load order. Guarded by <see cref="_lock"/>.</summary>
    private readonly List<Assembly> _modules = [];

    public GameModuleContext()
        : base("HotSync.GameCode", isCollectible: false)
    {
    }

    public GameModuleContext(int generation)
        : base($"HotSync.GameCode.{generation}", isCollectible: true)
    {
    }

    /// <summary>A snapshot of the game modules loaded so far, in load order.</summary>
    public IReadOnlyList<Assembly> Modules
    {
        get
        {
            lock (_lock)
            {
                return [.. _modules];
            }
        }
    }

    /// <summary>
    /// Loads one module from its image. Loading the very same image again (same name and module
    /// version id) returns the module already loaded; a different image under a loaded name is refused,
    /// since one context cannot hold two modules of one name.
    /// </summary>
    public Assembly LoadModule(byte[] image, AssemblyName name, Guid moduleVersionId)
    {
        lock (_lock)
        {
            var existing = FindModule(name.Name);
            if (existing is not null)
            {
                if (existing.ManifestModule.ModuleVersionId == moduleVersionId)
                {
                    return existing;
                }
                throw new ModuleLoadException(
                    $"A different code module named '{name.Name}' is already loaded; a module cannot be replaced while the game runs.");
            }
            if (IsAppAssembly(name.Name))
            {
                throw new ModuleLoadException(
                    $"The code module '{name.Name}' has the name of one of the application's own assemblies and cannot be loaded as game code.");
            }
            Assembly assembly;
            try
            {
                using var stream = new MemoryStream(image, writable: false);
                assembly = LoadFromStream(stream);
            }
            catch (BadImageFormatException ex)
            {
                throw new ModuleLoadException($"The bytes are not a loadable code module: {ex.Message}", ex);
            }
            catch (FileLoadException ex)
            {
                throw new ModuleLoadException($"The code module '{name.Name}' could not be loaded: {ex.Message}", ex);
            }
            _modules.Add(assembly);
            return assembly;
        }
    }

    /// <summary>
    /// Unloads a collectible context. Its module list goes first: the runtime keeps an unloading context
    /// reachable until its code is collected, and a context that still listed its modules would keep that
    /// code reachable itself.
    /// </summary>
    public void UnloadGeneration()
    {
        lock (_lock)
        {
            _modules.Clear();
        }
        Unload();
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        lock (_lock)
        {
            // Null hands the reference on to the application's context.
            return FindModule(assemblyName.Name);
        }
    }

    private Assembly? FindModule(string? simpleName) =>
        _modules.Find(m => string.Equals(m.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    private static bool IsAppAssembly(string? simpleName) =>
        Default.Assemblies.Any(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));
}
