using System.Reflection;

namespace HotSync.Platform.Modules;

/// <summary>
/// One generation of game code being loaded: a collectible context of its own, not seen by any lookup
/// until <see cref="ModuleLoader.MakeCurrent"/>. A generation that is never made current is let go with
/// <see cref="Discard"/>.
/// </summary>
public sealed class GameCodeGeneration
{
    internal GameCodeGeneration(GameModuleContext context)
    {
        Context = context;
    }

    internal GameModuleContext Context { get; }

    /// <summary>The generation's modules loaded so far, in load order.</summary>
    public IReadOnlyList<Assembly> Modules => Context.Modules;

    /// <summary>Loads one module into this generation; references resolve among its own modules and the app's assemblies.</summary>
    /// <exception cref="ModuleLoadException">The bytes are not a loadable module.</exception>
    public Assembly Load(byte[] bytes) => ModuleLoader.Load(Context, bytes);

    /// <summary>Unloads a generation that will not become current.</summary>
    public void Discard() => Context.UnloadGeneration();
}
