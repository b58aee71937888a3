using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;

namespace HotSync.Tool.Dev;

/// <summary>
/// Loads the analyzers and source generators a module's compiler command line names into one context
/// of their own. The compiler's assemblies come from the tool itself, so an analyzer built against an
/// older compiler runs against this one, as it does in the SDK's compiler; an analyzer's own
/// dependencies are found beside it.
/// </summary>
internal sealed class AnalyzerLoader : IAnalyzerAssemblyLoader
{
    private readonly Context _context = new();

    public void AddDependencyLocation(string fullPath) => _context.Add(fullPath);

    public Assembly LoadFromPath(string fullPath)
    {
        _context.Add(fullPath);
        return _context.LoadFrom(fullPath);
    }

    private sealed class Context : AssemblyLoadContext
    {
        private readonly Dictionary<string, string> _pathsByName = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<string, Assembly> _loadedByPath = new(StringComparer.Ordinal);

        public Context()
            : base("hotsync dev analyzers")
        {
        }

        public void Add(string fullPath)
        {
            lock (_pathsByName)
            {
                _pathsByName.TryAdd(Path.GetFileNameWithoutExtension(fullPath), fullPath);
            }
        }

        public Assembly LoadFrom(string fullPath)
        {
            lock (_loadedByPath)
            {
                if (!_loadedByPath.TryGetValue(fullPath, out var assembly))
                {
                    var name = AssemblyName.GetAssemblyName(fullPath);
                    // One assembly of a name per context: a second path of it gets the first.
                    assembly = Default.Assemblies.FirstOrDefault(a => a.GetName().Name == name.Name)
                        ?? Assemblies.FirstOrDefault(a => a.GetName().Name == name.Name)
                        ?? LoadFromAssemblyPath(fullPath);
                    _loadedByPath[fullPath] = assembly;
                }
                return assembly;
            }
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            // The compiler, the runtime and whatever the tool has loaded are shared with the analyzers.
            if (TryFromDefault(assemblyName) is { } shared)
            {
                return shared;
            }
            string? path;
            lock (_pathsByName)
            {
                _pathsByName.TryGetValue(assemblyName.Name ?? "", out path);
            }
            return path != null ? LoadFromAssemblyPath(path) : null;
        }

        private static Assembly? TryFromDefault(AssemblyName assemblyName)
        {
            try
            {
                return Default.LoadFromAssemblyName(assemblyName);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (FileLoadException)
            {
                return null;
            }
        }
    }
}
