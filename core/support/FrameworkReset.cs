using Mono;

namespace Core;

/// <summary>
/// Ends the framework's world when the launcher replaces the game code while the process runs. The
/// framework stays loaded across generations, so everything it keeps that may hold the ended game's
/// objects, types or code is dropped here; what a launch without reloads keeps for good is dropped only
/// by this. What persists by design keeps counting: <see cref="IdGenerater"/>'s ids and task serial
/// numbers. Main thread only, between frames.
/// </summary>
internal static class FrameworkReset
{
    private static readonly Lock s_lock = new();

    /// <summary>
    /// Slots made per type argument (a singleton's instance, a result type's task pool) by the type that
    /// owns them. Guarded by <see cref="s_lock"/>: task pools are created on any thread.
    /// </summary>
    private static readonly Dictionary<Type, Action> s_slots = [];

    /// <summary>Notes the reset of a slot that <paramref name="owner"/> keeps; noted once per owner.</summary>
    internal static void Track(Type owner, Action reset)
    {
        lock (s_lock)
        {
            s_slots.TryAdd(owner, reset);
        }
    }

    /// <summary>Drops every part of the framework's world that the ended game code may still be reachable from.</summary>
    internal static void ResetForReload()
    {
        EventSystem.ResetForReload();
        LifecycleBlueprint.ClearCache();
        CObjectPool.ResetForReload();
        TimerComponent.Instance = null!;
        ClockPool.Reset();
        Define.ResetForReload();
        EventManager.Instance = null;
        foreach (var reset in TakeSlotResets())
        {
            reset();
        }
    }

    /// <summary>
    /// The noted resets; the owners made over the ended game's types are forgotten, as their slots go
    /// with that code, while the others (over the framework's or the class library's types) stay noted.
    /// </summary>
    private static Action[] TakeSlotResets()
    {
        lock (s_lock)
        {
            var resets = s_slots.Values.ToArray();
            foreach (var owner in s_slots.Keys.Where(t => t.IsCollectible).ToList())
            {
                s_slots.Remove(owner);
            }
            return resets;
        }
    }
}
