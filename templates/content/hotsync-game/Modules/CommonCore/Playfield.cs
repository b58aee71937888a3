namespace HotSyncGame.CommonCore;

/// <summary>The playfield's size and the speeds of what moves on it, in playfield units (the view scales them).</summary>
public static class Playfield
{
    public const float Width = 1280;
    public const float Height = 720;

    /// <summary>The height of the basket's top edge: a star reaching it is caught or missed.</summary>
    public const float BasketY = 640;
    public const float BasketWidth = 160;
    public const float BasketHeight = 24;
    public const float StarRadius = 14;

    /// <summary>How far the basket moves in a second while a key is held.</summary>
    public const float BasketSpeed = 720;

    /// <summary>How far a star falls in a second.</summary>
    public const float FallSpeed = 260;
}
