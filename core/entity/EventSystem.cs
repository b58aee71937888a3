using System.Globalization;

namespace Core;

/// <summary>
/// The process-wide registry of alive entities and the dispatcher of their lifecycle methods.
/// Each registered entity's table is kept under its <see cref="Entity.InstanceID"/>; its id waits in
/// the update queues once per <see cref="CustomMethodType.Update"/> or
/// <see cref="CustomMethodType.LateUpdate"/> tag. Main thread only.
/// </summary>
public sealed partial class EventSystem : IDisposable
{
    /// <summary>The process-wide instance: none until <see cref="Instance"/> is first read, none again after <see cref="Dispose"/>.</summary>
    private static EventSystem? instance;

    /// <summary>One lifecycle table per registered entity, by instance id.</summary>
    private readonly Dictionary<long, TypeSystem> _allEntities = new();

    /// <summary>Recorded code modules by file name ("Model.dll").</summary>
    private readonly Dictionary<string, System.Reflection.Assembly> _assemblies = new();

    /// <summary>Types of the recorded modules by each system tag type they carry.</summary>
    private readonly UnOrderMultiMapSet<Type, Type> _mapSet = new();

    /// <summary>Ids to visit in the current or next update pass; ids of dead or unregistered entities are dropped when reached.</summary>
    private UpdateQueue _updates = new();

    /// <summary>Ids kept for the following update pass while a pass drains <see cref="_updates"/>; empty between passes.</summary>
    private UpdateQueue _updates2 = new();

    /// <summary>As <see cref="_updates"/>, for the late-update pass.</summary>
    private UpdateQueue _lateUpdates = new();

    /// <summary>As <see cref="_updates2"/>, for the late-update pass.</summary>
    private UpdateQueue _lateUpdates2 = new();

    private EventSystem()
    {
        foreach (var module in TypeRegistry.LoadedModules())
        {
            if (Array.IndexOf(ModuleFileNames, TypeRegistry.FileName(module)) >= 0)
            {
                Add(module);
            }
        }
    }

    /// <summary>The instance; created, with a fresh scan of the loaded modules, when there is none.</summary>
    public static EventSystem Instance => instance ??= new EventSystem();

    /// <summary>
    /// Registers <paramref name="component"/> (true): builds its table, files it under the entity's
    /// instance id and queues the id once per update and late-update tag. Unregisters it (false):
    /// removes the table; queued ids leave lazily.
    /// </summary>
    /// <exception cref="ArgumentException">A table is already registered under the entity's instance id.</exception>
    public void RegisterSystem(Entity component, bool isRegister = true)
    {
        if (!isRegister)
        {
            Remove(component.InstanceID);
            return;
        }
        var id = component.InstanceID;
        if (_allEntities.TryGetValue(id, out var existing))
        {
            LogHelper.Log("纯在相同的key" + id.ToString(CultureInfo.InvariantCulture) + "____" + component.GetType().FullName + "___" + existing.Entity?.GetType().FullName);
        }
        var table = TypeSystem.For(component);
        _allEntities.Add(id, table);
        table.NoteRegistered(this, id);
        // One queue entry per tag, not per entity.
        foreach (var tag in table.AllCustomMethod)
        {
            if (tag.CustomMethodType == CustomMethodType.Update)
            {
                _updates.Enqueue(id, table);
            }
            else if (tag.CustomMethodType == CustomMethodType.LateUpdate)
            {
                _lateUpdates.Enqueue(id, table);
            }
        }
    }

    /// <summary>Removes the table registered under <paramref name="instanceId"/>, if any; queued ids are left alone.</summary>
    public void Remove(long instanceId)
    {
        if (_allEntities.Remove(instanceId, out var table))
        {
            table.NoteRemoved(this, instanceId);
        }
    }

    /// <summary>The table registered under <paramref name="instanceId"/>, or none.</summary>
    public TypeSystem? Get(long instanceId) => _allEntities.GetValueOrDefault(instanceId);

    /// <summary>Whether a table is registered under <paramref name="instanceId"/>.</summary>
    public bool IsRegister(long instanceId) => _allEntities.ContainsKey(instanceId);

    /// <summary>Runs the entity's <c>Awake</c> methods that take as many parameters as <paramref name="data"/> holds (none: parameterless ones); errors are logged and dropped.</summary>
    public void Awake(Entity component, object?[]? data) => DispatchContained(component, CustomMethodType.Awake, data);

    /// <summary>Runs the entity's parameterless <c>Destroy</c> methods; errors are logged and dropped.</summary>
    public void Destroy(Entity component) => DispatchContained(component, CustomMethodType.Destroy, null);

    /// <summary>Does nothing; kept for game code that drives a fixed-step phase.</summary>
    public void FixedUpdate()
    {
    }

    /// <summary>
    /// One update pass: visits the queued ids in order, including ids queued during the pass, and
    /// keeps the live ones for the next pass. An error in one entity's methods does not stop the pass.
    /// </summary>
    public void Update()
    {
        // Once a frame is often enough to close a window of counted repeats, also of a fault that has stopped.
        FaultLog.WriteDueCounts();
        RunPass(ref _updates, ref _updates2, CustomMethodType.Update);
    }

    /// <summary>One late-update pass, the same way as <see cref="Update"/>.</summary>
    public void LateUpdate() =>
        RunPass(ref _lateUpdates, ref _lateUpdates2, CustomMethodType.LateUpdate);

    /// <summary>Forgets the process-wide instance; this object's registry and queues are left as they are.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Drops the process-wide instance whatever it is; for tests that need a fresh event system.</summary>
    internal static void ResetForTests() => instance = null;

    private void DispatchContained(Entity component, CustomMethodType kind, object?[]? data)
    {
        if (!_allEntities.TryGetValue(component.InstanceID, out var table))
        {
            return;
        }
        try
        {
            table.Dispatch(kind, data);
        }
        catch (Exception e)
        {
            LogHelper.Error(e);
            table.ReportContained(e, kind);
        }
    }

    private void RunPass(ref UpdateQueue current, ref UpdateQueue next, CustomMethodType kind)
    {
        // An error ends one drain; the next one goes on with the id after the failing one.
        while (!DrainContained(ref current, ref next, kind))
        {
        }
        ObjectHelper.Swap(ref current, ref next);
    }

    /// <summary>
    /// Visits queued ids until the queue is empty (true) or a dispatch fails (false, the error handled as a
    /// dispatch's own handlers would). One handler around the loop rather than two around every call: the
    /// per-id work is then a handful of loads, the kept id's store and the call.
    /// </summary>
    private bool DrainContained(ref UpdateQueue current, ref UpdateQueue next, CustomMethodType kind)
    {
        TypeSystem? dispatching = null;
        try
        {
            // Read the field each time round: an id queued by a method of this pass joins this queue.
            while (current.Count > 0)
            {
                var id = current.Dequeue(out var table);
                if (!table.IsRegisteredIn(this, id) && !_allEntities.TryGetValue(id, out table))
                {
                    continue;
                }
                var entity = table.Entity;
                if (entity is null || entity.InstanceID == 0)
                {
                    continue;
                }
                next.Enqueue(id, table);
                dispatching = table;
                table.CallWithoutArguments(kind);
                dispatching = null;
            }
            return true;
        }
        catch (Exception e) when (dispatching is not null)
        {
            dispatching.ReportRaised(e, kind);
            LogHelper.Error(e);
            dispatching.ReportContained(e, kind);
            return false;
        }
    }
}
