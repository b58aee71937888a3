using Core;
using Starfall.Shared;

namespace Starfall.Model;

/// <summary>The ship: where it is, where it is heading and whether it is shielded.</summary>
public sealed class PlayerComponent : Entity
{
    /// <summary>Centre of the ship, in playfield pixels.</summary>
    public float X;

    /// <summary>Height of the ship's centre; fixed on the ship line.</summary>
    public float Y;

    /// <summary>Where the pointer asked the ship to go; null when the keys steer or nothing asked.</summary>
    public float? TargetX;

    /// <summary>Steering for the current frame from the arrow keys: -1, 0 or +1; cleared every frame.</summary>
    public float Steer;

    /// <summary>Seconds until the ship may fire again; 0 or less: ready.</summary>
    public float FireCooldownLeft;

    /// <summary>True while falling objects break on the ship instead of ending the round.</summary>
    public bool Shielded;

    /// <summary>When the current shield ends, in <see cref="TimeHelper.ServerNow"/> milliseconds.</summary>
    public long ShieldUntil;

    /// <summary>
    /// Counts the shields given. A shield's wait ends it only if no newer shield was given
    /// meanwhile, so a restart's shield is never cut short by an older one running out.
    /// </summary>
    public int ShieldSerial;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Reset();

    /// <summary>Back to the middle of the ship line, unshielded and ready to fire.</summary>
    public void Reset()
    {
        X = Playfield.Width / 2;
        Y = Playfield.ShipLine;
        TargetX = null;
        Steer = 0;
        FireCooldownLeft = 0;
        Shielded = false;
        ShieldUntil = 0;
    }
}
