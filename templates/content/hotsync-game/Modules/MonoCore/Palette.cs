/*
 * Holds the colours CatchView draws with, parsed once from hex strings when the class is
 * initialised; the two sky colours are the ends of its background gradient.
 */
using HotSync.Platform.Graphics;

namespace HotSyncGame.MonoCore;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.FromHex("#10203F");
    public static readonly Color SkyBottom = Color.FromHex("#2E4A7A");
    public static readonly Color Text = Color.FromHex("#F2F5FA");
    public static readonly Color Hint = Color.FromHex("#A9B8D2");
    public static readonly Color Basket = Color.FromHex("#F29E4C");
    public static readonly Color Star = Color.FromHex("#FFE066");
}
