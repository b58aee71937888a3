using System.Reflection;

namespace Core;

/// <summary>
/// The few services the entity runtime asks of the runtime's type information: default
/// construction, the loaded code modules and their types.
/// </summary>
internal static class TypeRegistry
{
    /// <summary>A new object of <paramref name="type"/> made by its public parameterless constructor.</summary>
    /// <exception cref="MissingMethodException">The type has no public parameterless constructor.</exception>
    public static object CreateInstance(Type type) =>
        Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"{type.FullName} produced no instance");

    /// <summary>
    /// The code modules loaded in the process at this moment. With live reload, the app's own and the
    /// current generation's game modules only: an ended generation's modules stay in the process until
    /// they are collected, and must not be seen again.
    /// </summary>
    public static Assembly[] LoadedModules() => HotSync.Platform.App.LiveReload.Enabled
        ? [.. System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies, .. HotSync.Platform.Modules.ModuleLoader.LoadedModules]
        : AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>A module's file name: its simple name followed by ".dll".</summary>
    public static string FileName(Assembly module) => module.GetName().Name + ".dll";

    /// <summary>
    /// The types of <paramref name="module"/>; when some of them cannot be loaded, the ones that
    /// can, so that one broken type does not hide the rest of the module.
    /// </summary>
    public static Type[] TypesOf(Assembly module)
    {
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
