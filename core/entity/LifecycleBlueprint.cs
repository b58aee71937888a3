using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Reflection;

namespace Core;

/// <summary>
/// What reflection finds on one entity type: every lifecycle tag in discovery order and, per kind,
/// the methods to call. A loaded type never changes, so one blueprint serves every entity of the
/// type and nothing in it is modified after the scan.
/// </summary>
internal sealed class LifecycleBlueprint
{
    /// <summary>The cache; replaced rather than cleared, as a cleared one keeps the lock array it grew to.</summary>
    private static ConcurrentDictionary<Type, LifecycleBlueprint> s_byType = new();

    private LifecycleBlueprint(ReadOnlyCollection<CustomMethod> tags, Dictionary<CustomMethodType, List<LifecycleMethod>> methods)
    {
        Tags = tags;
        Methods = new MethodsByKind(methods);
    }

    /// <summary>Every tag on the type's public methods: method order, then tag order within a method.</summary>
    public ReadOnlyCollection<CustomMethod> Tags { get; }

    /// <summary>The methods of each kind in order; empty for a kind without tagged methods.</summary>
    public MethodsByKind Methods { get; }

    /// <summary>The cached blueprint of <paramref name="type"/>, scanned and bound on first use.</summary>
    public static LifecycleBlueprint For(Type type) =>
        s_byType.GetOrAdd(type, static t => Scan(t, LifecycleMethod.Bound));

    /// <summary>A fresh reflective scan of <paramref name="type"/>, calling its methods through reflection.</summary>
    public static LifecycleBlueprint ScanUncached(Type type) => Scan(type, LifecycleMethod.Reflected);

    /// <summary>Forgets every cached blueprint.</summary>
    public static void ClearCache() => s_byType = new();

    private static LifecycleBlueprint Scan(Type type, Func<MethodInfo, LifecycleMethod> describe)
    {
        var tags = new List<CustomMethod>();
        var methods = new Dictionary<CustomMethodType, List<LifecycleMethod>>();
        // Public instance and static methods of the type and public instance methods of its bases;
        // an override is listed once and reports its base method's tags as well as its own.
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            LifecycleMethod? described = null;
            foreach (var tag in method.GetCustomAttributes<CustomMethod>(inherit: true))
            {
                described ??= describe(method);
                tags.Add(tag);
                GetLis(methods, tag.CustomMethodType).Add(described);
            }
        }
        return new LifecycleBlueprint(tags.AsReadOnly(), methods);
    }

    private static List<LifecycleMethod> GetLis(Dictionary<CustomMethodType, List<LifecycleMethod>> methods, CustomMethodType kind)
    {
        if (!methods.TryGetValue(kind, out var list))
        {
            list = [];
            methods.Add(kind, list);
        }
        return list;
    }
}
