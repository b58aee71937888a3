namespace Core.Tests.EntityRuntime;

/// <summary>Journals its Update and LateUpdate calls under its name.</summary>
public class Ticker : Entity
{
    public string Name { get; set; } = "";

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(string name) => Name = name;

    [CustomMethod(CustomMethodType.Update)]
    public virtual void Update() => Journal.Write("update " + Name);

    [CustomMethod(CustomMethodType.LateUpdate)]
    public void LateUpdate() => Journal.Write("late " + Name);
}

/// <summary>Has an Update method only.</summary>
public sealed class UpdateOnly : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public void Update() => Journal.Write("update only");
}

/// <summary>Runs an action from its Update, to change the world in the middle of a pass.</summary>
public sealed class Scripted : Ticker
{
    public Action<Scripted>? OnUpdate { get; set; }

    public override void Update()
    {
        base.Update();
        OnUpdate?.Invoke(this);
    }
}

/// <summary>Its Awake fails.</summary>
public sealed class FailingAwake : Entity
{
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => throw new InvalidOperationException("awake failed");
}

/// <summary>Sets its own id and registration, as a root does, to drive the registry directly.</summary>
public sealed class ManualTicker(string name) : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public void Update() => Journal.Write("update " + name);

    public void Become(long instanceId) => InstanceID = instanceId;

    public void Register(bool on) => IsRegister = on;
}
