using Core;

namespace Starfall.Model;

/// <summary>One shot flying upwards; pooled, a child of the <see cref="ShotsComponent"/>.</summary>
public sealed class Shot : Entity
{
    /// <summary>Centre, in playfield pixels.</summary>
    public float X;

    /// <summary>Centre, in playfield pixels; shrinks as it flies.</summary>
    public float Y;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(float x, float y)
    {
        X = x;
        Y = y;
    }

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy() => X = Y = 0;
}
