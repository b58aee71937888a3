/*
 * Behaviours and misfits that the bundle tests bind templates to. Bundles refer to the types and
 * fields by name, so renaming one changes what those tests look up.
 */
using System.Numerics;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Bundles;

/// <summary>A behaviour with a public field of every kind a bundle carries.</summary>
public sealed class AllKindsBehaviour : Behaviour
{
    /// <summary>
    /// The initialisers differ from the stored values, so a skipped field shows.
    /// </summary>
    public int count = -1;
    public long big;
    public float speed;
    public double precise;
    public bool enabled;
    public string title = "default";
    public Vector4 tint;
    public Raylib_cs.Color drawColor;
    public int untouched = 99;
}

public sealed class SecondBehaviour : Behaviour
{
    public string label = "";
}

public sealed class ReadOnlyFieldBehaviour : Behaviour
{
    public readonly int fixedValue = 1;
}

public abstract class AbstractBehaviour : Behaviour;

public sealed class NotABehaviour
{
    public int value;
}
