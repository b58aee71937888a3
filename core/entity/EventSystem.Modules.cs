using System.Reflection;

namespace Core;

public sealed partial class EventSystem
{
    /// <summary>File names of the modules recorded at creation: the framework, then the six game code modules.</summary>
    private static readonly string[] ModuleFileNames =
    [
        "Core.dll", "MonoCore.dll", "Mono.dll", "Model.dll", "CommonCore.dll", "Common.dll", "Assembly-CSharp.dll",
    ];

    /// <summary>
    /// Records <paramref name="assembly"/> under its simple name + ".dll", replacing a module recorded
    /// under that name, and indexes each of its types under every system tag type it carries.
    /// </summary>
    public void Add(Assembly assembly)
    {
        var key = TypeRegistry.FileName(assembly);
        LogHelper.Log(key + "存在");
        if (_assemblies.TryGetValue(key, out var replaced) && replaced != assembly)
        {
            Unindex(replaced);
        }
        _assemblies[key] = assembly;
        foreach (var type in TypeRegistry.TypesOf(assembly))
        {
            foreach (var tag in type.GetCustomAttributes<SystemBaseAttribute>(inherit: true))
            {
                _mapSet.Add(tag.AttributeType, type);
            }
        }
    }

    /// <summary>The module recorded under the file name <paramref name="key"/> ("Model.dll"), or none.</summary>
    public Assembly? GetAssembly(string key) => _assemblies.GetValueOrDefault(key);

    /// <summary>The recorded types carrying <paramref name="systemAttributeType"/>: the stored set itself, or a new empty set.</summary>
    public HashSet<Type> GetTypes(Type systemAttributeType) =>
        _mapSet.ContainsKey(systemAttributeType) ? _mapSet[systemAttributeType] : new HashSet<Type>();

    /// <summary>A new list of every type of every recorded module, module by module.</summary>
    public List<Type> GetTypes()
    {
        var types = new List<Type>();
        foreach (var module in _assemblies.Values)
        {
            types.AddRange(TypeRegistry.TypesOf(module));
        }
        return types;
    }

    /// <summary>Takes the types of a module that is being replaced out of the index.</summary>
    private void Unindex(Assembly module)
    {
        foreach (var type in TypeRegistry.TypesOf(module))
        {
            foreach (var tag in type.GetCustomAttributes<SystemBaseAttribute>(inherit: true))
            {
                _mapSet.Remove(tag.AttributeType, type);
            }
        }
    }
}
