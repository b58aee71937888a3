using Core;
using Mono;
using Starfall.Model;

namespace Starfall.Rules;

/// <summary>
/// Base of the rule components: each is a component of the <see cref="SceneEntity"/> and reads
/// and changes the state components beside it.
/// </summary>
public abstract class SceneRule : Entity
{
    /// <summary>The handlers this rule subscribed, to be taken off the bus when it is destroyed.</summary>
    private readonly List<(CustomEventType Kind, EventManager.CustomEventHandler Handler)> _subscriptions = [];

    /// <summary>Takes every handler of <see cref="Listen"/> off the bus; runs for every rule, being inherited.</summary>
    [CustomMethod(CustomMethodType.Destroy)]
    public void StopListening()
    {
        foreach (var (kind, handler) in _subscriptions)
        {
            Events.RemoveEventListener(kind, handler);
        }
        _subscriptions.Clear();
    }

    /// <summary>Subscribes <paramref name="handler"/> to <paramref name="kind"/> until this rule is destroyed.</summary>
    protected void Listen(CustomEventType kind, EventManager.CustomEventHandler handler)
    {
        _subscriptions.Add((kind, handler));
        Events.AddEventListener(kind, handler);
    }

    /// <summary>The state component of type <typeparamref name="T"/> on the scene entity.</summary>
    protected T State<T>() where T : Entity =>
        Parent?.GetComponent<T>() ?? throw new InvalidOperationException(
            $"{GetType().Name} needs a {typeof(T).Name} on its scene entity; add the state components first.");

    /// <summary>The scene's timer component.</summary>
    protected TimerComponent Timers => State<TimerComponent>();

    /// <summary>
    /// Waits <paramref name="ms"/> milliseconds of play: time spent paused does not count, and the
    /// wait never ends during a pause. The timers run on the wall clock, so the wait is made of timer
    /// waits for what is left on the play clock, and of one-frame waits while paused.
    /// </summary>
    protected async CTask<bool> WaitPlayAsync(long ms)
    {
        var round = State<RoundComponent>();
        var timers = Timers;
        var until = round.PlayNow() + ms;
        while (true)
        {
            var left = until - round.PlayNow();
            if (!round.Paused && left <= 0)
            {
                return true;
            }
            await timers.WaitAsync(round.Paused ? 1 : left);
        }
    }

    protected static EventManager Events => EventManager.Instance;
}
