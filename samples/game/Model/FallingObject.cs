using Core;
using Starfall.Shared;

namespace Starfall.Model;

/// <summary>One falling object; pooled, a child of the <see cref="FieldComponent"/>.</summary>
public sealed class FallingObject : Entity
{
    public FallingKind Kind;

    /// <summary>Centre, in playfield pixels.</summary>
    public float X;

    /// <summary>Centre, in playfield pixels; grows as it falls.</summary>
    public float Y;

    /// <summary>Radius of its hit circle.</summary>
    public float Radius;

    /// <summary>Fall speed in pixels per second.</summary>
    public float Speed;

    /// <summary>Sideways speed in pixels per second; it bounces off the side walls.</summary>
    public float Drift;

    /// <summary>Rotation in radians, for drawing.</summary>
    public float Angle;

    /// <summary>Points a hit scores.</summary>
    public int Points;

    /// <summary>True while the end-of-level effect bursts it: it neither moves nor collides.</summary>
    public bool Bursting;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(FallingKind kind, float x, float speed, float radius)
    {
        Kind = kind;
        X = x;
        Y = -radius;
        Speed = speed;
        Radius = radius;
        Drift = 0;
        Angle = 0;
        Points = kind == FallingKind.Crystal ? 3 : 1;
        Bursting = false;
    }

    /// <summary>Leaves nothing behind for the pooled object's next use.</summary>
    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy()
    {
        Kind = default;
        X = Y = Radius = Speed = Drift = Angle = 0;
        Points = 0;
        Bursting = false;
    }
}
