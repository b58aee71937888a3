using HotSyncGame.CommonCore;

namespace HotSyncGame.Model;

/// <summary>What the scene is made of: the basket, the falling star and the score.</summary>
public sealed class CatchState
{
    /// <summary>The centre of the basket, in playfield units.</summary>
    public float BasketX { get; set; } = Playfield.Width / 2;

    /// <summary>The falling star's centre, in playfield units.</summary>
    public float StarX { get; set; } = Playfield.Width / 2;
    public float StarY { get; set; }

    /// <summary>Stars caught.</summary>
    public int Score { get; set; }

    /// <summary>Stars that reached the ground.</summary>
    public int Misses { get; set; }

    /// <summary>Where the next stars start: a fixed sequence, so a round can be replayed.</summary>
    public uint Seed { get; set; } = 2463534242;
}
