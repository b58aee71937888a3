namespace Core.Tests.EntityRuntime;

/// <summary>A root that sets itself up through the protected members, as game code does.</summary>
public sealed class Root : Entity
{
    public Root()
    {
        domain = this;
        InstanceID = IdGenerater.GenerateId();
        IsRegister = true;
    }

    public bool Registered => IsRegister;
}

/// <summary>Journals every lifecycle call under its name.</summary>
public class Named : Entity
{
    public string Name { get; set; } = "";

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Journal.Write("awake " + Name);

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(string name)
    {
        Name = name;
        Journal.Write("awake " + name);
    }

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy() => Journal.Write("destroy " + Name);
}

public sealed class OtherNamed : Named
{
}

/// <summary>A lifecycle-free entity.</summary>
public sealed class Plain : Entity
{
}

/// <summary>A plain pooled object that is not an entity.</summary>
public sealed class Token : CObject
{
    public int Disposals { get; private set; }

    public override void Dispose() => Disposals++;
}

public class Token2 : CObject
{
}

public sealed class DerivedToken2 : Token2
{
}

/// <summary>Records, during its Awake, what its holder or parent sees of it.</summary>
public sealed class Probe : Entity
{
    public bool FiledDuringAwake { get; private set; }

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake()
    {
        FiledDuringAwake = Parent!.GetComponent<Probe>() == this || Parent.GetChild<Probe>(ID) == this;
    }
}

/// <summary>Disposes another entity from its own Destroy.</summary>
public sealed class SiblingKiller : Entity
{
    public Entity? Victim { get; set; }

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy()
    {
        Journal.Write("destroy killer");
        Victim?.Dispose();
    }
}
