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
    /// <summary>The state component of type <typeparamref name="T"/> on the scene entity.</summary>
    protected T State<T>() where T : Entity =>
        Parent?.GetComponent<T>() ?? throw new InvalidOperationException(
            $"{GetType().Name} needs a {typeof(T).Name} on its scene entity; add the state components first.");

    /// <summary>The scene's timer component.</summary>
    protected TimerComponent Timers => State<TimerComponent>();

    protected static EventManager Events => EventManager.Instance;
}
