using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// The lifecycle table of one entity: for each kind, the tagged public methods of the entity's
/// type, and the dispatch that calls them with an argument list matched by parameter count.
/// </summary>
public class TypeSystem
{
    /// <summary>
    /// The table last built for each entity object, so that a pooled entity coming back as a new
    /// incarnation registers without building anything. Weak in the entity, as entities are never
    /// freed by hand.
    /// </summary>
    private static readonly ConditionalWeakTable<Entity, TypeSystem> s_byEntity = new();

    /// <summary>Every tag found on the entity's methods, in discovery order; this table's own list, kept by <see cref="Dispose"/>.</summary>
    private readonly List<CustomMethod> _allCustomMethod;

    /// <summary>The entity served, or none after <see cref="Dispose"/>.</summary>
    private Entity? _entity;

    /// <summary>The methods of each kind in order, shared with every entity of the type and never modified; none of any kind after <see cref="Dispose"/>.</summary>
    private MethodsByKind _update;

    /// <summary>
    /// The event system whose registry holds this table under <see cref="_registeredUnder"/>, or
    /// none. Set only while that is true, so an update pass that finds this table queued with that
    /// id can skip looking the id up; when unsure it is none and the pass looks the id up.
    /// </summary>
    private EventSystem? _registeredIn;

    /// <summary>The instance id under which <see cref="_registeredIn"/> holds this table; meaningless while that is none.</summary>
    private long _registeredUnder;

    /// <summary>Builds the table of <paramref name="entity"/> from its runtime type's tagged public methods.</summary>
    public TypeSystem(Entity entity)
        : this(entity, CachingEnabled ? LifecycleBlueprint.For(entity.GetType()) : LifecycleBlueprint.ScanUncached(entity.GetType()))
    {
    }

    private TypeSystem(Entity entity, LifecycleBlueprint blueprint)
    {
        _update = blueprint.Methods;
        _entity = entity;
        _allCustomMethod = [.. blueprint.Tags];
    }

    /// <summary>
    /// Whether tables come from the per-type cache and call through bound delegates (true) or
    /// are scanned by reflection at every build and call through reflection (false, for measuring).
    /// </summary>
    internal static bool CachingEnabled { get; set; } = true;

    /// <summary>The entity served.</summary>
    public Entity? Entity => _entity;

    /// <summary>Every tag found on the entity's methods, in discovery order.</summary>
    public List<CustomMethod> AllCustomMethod => _allCustomMethod;

    /// <summary>
    /// The table for registering <paramref name="entity"/>: the one built for this same object
    /// before, while it is intact, else a new one. A table depends only on the object and its type,
    /// so the reused table behaves exactly as a rebuilt one would; only its object identity shows.
    /// </summary>
    internal static TypeSystem For(Entity entity)
    {
        // Only a pooled entity comes back as a new incarnation; remembering the table of any other
        // would cost more than it could save.
        if (!CachingEnabled || !entity.IsFromPool)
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
    /// parameter count does not match. A failing method's error is written to the standard output,
    /// reported to the engine log, handed to <see cref="LogHelper"/> and raised again; the methods
    /// after it do not run.
    /// </summary>
    public void Dispatch(CustomMethodType customMethodType, object?[]? data)
    {
        if (data is null && MethodsByKind.IsDefined(customMethodType))
        {
            // The common case, every frame: the parameterless methods, in order, as one delegate.
            DispatchWithoutArguments(customMethodType);
            return;
        }
        var methods = _update[customMethodType];
        for (var i = 0; i < methods.Length; i++)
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
                Report(e, customMethodType, method);
                throw;
            }
        }
    }

    /// <summary>
    /// <see cref="Dispatch"/> of <paramref name="kind"/> without arguments, for a defined kind: what
    /// an update pass runs for every queued id.
    /// </summary>
    internal void DispatchWithoutArguments(CustomMethodType kind)
    {
        var calls = _update.CallsWithoutArguments(kind);
        if (calls is null)
        {
            return;
        }
        try
        {
            calls(_entity);
        }
        catch (Exception e)
        {
            Report(e, kind, null);
            throw;
        }
    }

    /// <summary>
    /// What <see cref="DispatchWithoutArguments"/> does before its error handling: the update pass calls this for
    /// every queued id, with one handler around the whole pass that hands an error to <see cref="ReportRaised"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallWithoutArguments(CustomMethodType kind) => _update.CallsWithoutArguments(kind)?.Invoke(_entity);

    /// <summary>What <see cref="DispatchWithoutArguments"/> does with an error a method of <paramref name="kind"/> raised, before raising it again.</summary>
    internal void ReportRaised(Exception e, CustomMethodType kind) => Report(e, kind, null);

    /// <summary>
    /// Reports to the engine log an error that a method of <paramref name="kind"/> raised, unless it was
    /// reported already: for an event system that contains the error.
    /// </summary>
    internal void ReportContained(Exception e, CustomMethodType kind)
    {
        LifecycleFaults.Report(e, _entity, kind, _update[kind], null);
    }

    /// <summary>Empties the table and lets go of the entity; the tag list stays.</summary>
    public void Dispose()
    {
        _update = MethodsByKind.None;
        _entity = null;
    }

    /// <summary>Whether <paramref name="events"/> holds this table under <paramref name="instanceId"/> for certain.</summary>
    internal bool IsRegisteredIn(EventSystem events, long instanceId) =>
        _registeredIn == events && _registeredUnder == instanceId;

    /// <summary>Notes that <paramref name="events"/> now holds this table under <paramref name="instanceId"/>.</summary>
    internal void NoteRegistered(EventSystem events, long instanceId)
    {
        _registeredIn = events;
        _registeredUnder = instanceId;
    }

    /// <summary>Notes that <paramref name="events"/> no longer holds this table under <paramref name="instanceId"/>.</summary>
    internal void NoteRemoved(EventSystem events, long instanceId)
    {
        if (IsRegisteredIn(events, instanceId))
        {
            _registeredIn = null;
        }
    }

    private void Report(Exception e, CustomMethodType kind, LifecycleMethod? method)
    {
        // Every time, unlike the engine log's line, which names a repeating kind once and then counts it:
        // whoever watches the game's output sees each failure as it happens.
        Console.Out.WriteLine(e.ToString());
        LogHelper.Error(e);
        LifecycleFaults.Report(e, _entity, kind, _update[kind], method);
    }
}
