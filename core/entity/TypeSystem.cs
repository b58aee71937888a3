using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// The lifecycle table of one entity: for each kind, the tagged public methods of the entity's
/// type, and the dispatch that calls them with an argument list matched by parameter count.
/// </summary>
public class TypeSystem
{
    /// <summary>Shared by every disposed table: a map that never holds anything.</summary>
    private static readonly Dictionary<CustomMethodType, List<LifecycleMethod>> s_noMethods = new();

    /// <summary>
    /// The table last built for each entity object, so that a pooled entity coming back as a new
    /// incarnation registers without building anything. Weak in the entity, as entities are never
    /// freed by hand.
    /// </summary>
    private static readonly ConditionalWeakTable<Entity, TypeSystem> s_byEntity = new();

    /// <summary>Every tag found on the entity's methods, in discovery order; kept by <see cref="Dispose"/>.</summary>
    private readonly IReadOnlyList<CustomMethod> _allCustomMethod;

    /// <summary>The entity served, or none after <see cref="Dispose"/>.</summary>
    private Entity? _entity;

    /// <summary>For each kind with methods, the methods in order (shared with every entity of the type); empty after <see cref="Dispose"/>.</summary>
    private Dictionary<CustomMethodType, List<LifecycleMethod>> _update;

    /// <summary>Builds the table of <paramref name="entity"/> from its runtime type's tagged public methods.</summary>
    public TypeSystem(Entity entity)
        : this(entity, CachingEnabled ? LifecycleBlueprint.For(entity.GetType()) : LifecycleBlueprint.ScanUncached(entity.GetType()))
    {
    }

    private TypeSystem(Entity entity, LifecycleBlueprint blueprint)
    {
        _update = blueprint.Methods;
        _entity = entity;
        _allCustomMethod = blueprint.Tags;
    }

    /// <summary>
    /// Whether tables come from the per-type cache and call through compiled delegates (true) or
    /// are scanned by reflection at every build and call through reflection (false, for measuring).
    /// </summary>
    internal static bool CachingEnabled { get; set; } = true;

    /// <summary>The entity served.</summary>
    public Entity? Entity => _entity;

    /// <summary>Every tag found on the entity's methods, in discovery order.</summary>
    public IReadOnlyList<CustomMethod> AllCustomMethod => _allCustomMethod;

    /// <summary>
    /// The table for registering <paramref name="entity"/>: the one built for this same object
    /// before, while it is intact, else a new one. A table depends only on the object and its type,
    /// so reuse is indistinguishable from a rebuild.
    /// </summary>
    internal static TypeSystem For(Entity entity)
    {
        if (!CachingEnabled)
        {
            return new TypeSystem(entity);
        }
        if (s_byEntity.TryGetValue(entity, out var table) && table._entity == entity)
        {
            return table;
        }
        table = new TypeSystem(entity);
        s_byEntity.AddOrUpdate(entity, table);
        return table;
    }

    /// <summary>
    /// Calls the methods of <paramref name="customMethodType"/> in order: with no arguments when
    /// <paramref name="data"/> is none, else with its elements, skipping every method whose
    /// parameter count does not match. A failing method is written to the standard output, logged
    /// and raised again; the methods after it do not run.
    /// </summary>
    public void Dispatch(CustomMethodType customMethodType, object?[]? data)
    {
        if (!_update.TryGetValue(customMethodType, out var methods))
        {
            return;
        }
        for (var i = 0; i < methods.Count; i++)
        {
            var method = methods[i];
            try
            {
                if (data is null)
                {
                    if (method.ParameterCount == 0)
                    {
                        method.Invoke(_entity);
                    }
                }
                else if (method.ParameterCount == data.Length)
                {
                    method.Invoke(_entity, data);
                }
            }
            catch (Exception e)
            {
                Report(e);
                throw;
            }
        }
    }

    /// <summary>Empties the table and lets go of the entity; the tag list stays.</summary>
    public void Dispose()
    {
        _update = s_noMethods;
        _entity = null;
    }

    private static void Report(Exception e)
    {
        Console.Out.WriteLine(e.ToString());
        LogHelper.Error(e);
    }
}
