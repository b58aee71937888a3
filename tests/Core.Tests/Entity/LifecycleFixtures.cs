namespace Core.Tests.EntityRuntime;

/// <summary>Awake overloads told apart by parameter count only.</summary>
public class Overloads : Entity
{
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Journal.Write("awake()");

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(int value) => Journal.Write("awake(int " + value + ")");

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(long value, string text) => Journal.Write("awake(long " + value + ", " + text + ")");

    [CustomMethod(CustomMethodType.Awake)]
    public static void Created(bool flag, object? extra, string text) => Journal.Write("static " + flag + " " + (extra ?? "null") + " " + text);

    [CustomMethod(CustomMethodType.Awake)]
    private void Hidden() => Journal.Write("private");

    [CustomMethod(CustomMethodType.Awake)]
    protected void Guarded() => Journal.Write("protected");

    internal void Touch()
    {
        Hidden();
        Guarded();
    }
}

/// <summary>One method carrying two tags, and one carrying the same tag twice.</summary>
public sealed class TwoTags : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    [CustomMethod(CustomMethodType.LateUpdate)]
    public void Tick() => Journal.Write("tick");

    [CustomMethod(CustomMethodType.Destroy)]
    [CustomMethod(CustomMethodType.Destroy)]
    public void Twice() => Journal.Write("twice");
}

public class TaggedBase : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public virtual void Step() => Journal.Write("base step");

    [CustomMethod(CustomMethodType.Update)]
    public virtual void Again() => Journal.Write("base again");
}

/// <summary>Overrides without a tag of their own, and with the base tag repeated.</summary>
public sealed class TaggedOverride : TaggedBase
{
    public override void Step() => Journal.Write("override step");

    [CustomMethod(CustomMethodType.Update)]
    public override void Again() => Journal.Write("override again");
}

/// <summary>Its first Update method fails; the second must not run in that dispatch.</summary>
public sealed class FailingFirst : Entity
{
    [CustomMethod(CustomMethodType.Update)]
    public void A()
    {
        Journal.Write("a");
        throw new InvalidOperationException("boom in A");
    }

    [CustomMethod(CustomMethodType.Update)]
    public void B() => Journal.Write("b");
}

/// <summary>Update methods that cannot all be bound the same way: static, value-returning, inherited.</summary>
public sealed class MixedUpdates : TaggedBase
{
    [CustomMethod(CustomMethodType.Update)]
    public static void StaticTick() => Journal.Write("static tick");

    [CustomMethod(CustomMethodType.Update)]
    public int Counted()
    {
        Journal.Write("counted");
        return 1;
    }
}
