namespace Starfall.Shared;

/// <summary>The playfield's fixed size and the ship's place in it, in screen pixels.</summary>
public static class Playfield
{
    public const float Width = 1280;
    public const float Height = 720;

    /// <summary>Height of the ship's centre line above the bottom edge.</summary>
    public const float ShipLine = Height - 70;

    /// <summary>Radius of the ship's hit circle.</summary>
    public const float ShipRadius = 20;

    /// <summary>Radius of a shot's hit circle.</summary>
    public const float ShotRadius = 5;
}
