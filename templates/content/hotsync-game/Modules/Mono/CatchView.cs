/*
 * Paints one frame from the state it is given, without changing it. The star and basket are scaled
 * from the 1280 by 720 playfield on each axis separately, while the texts keep fixed sizes in
 * window units. The gradient must come first, as it covers the whole window.
 */
using System.Globalization;
using HotSync.Platform.Graphics;
using HotSyncGame.CommonCore;
using HotSyncGame.Model;
using HotSyncGame.MonoCore;

namespace HotSyncGame.Mono;

/// <summary>Draws the scene, scaled from the playfield to the window.</summary>
public static class CatchView
{
    public static void Draw(CatchComponent game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var state = game.State;
        var sx = Canvas.Width / Playfield.Width;
        var sy = Canvas.Height / Playfield.Height;
        Canvas.FillGradient(0, 0, Canvas.Width, Canvas.Height, Palette.SkyTop, Palette.SkyBottom);
        // The smaller scale keeps the star round in a stretched window: at 1920 by 720 the scales
        // are 1.5 and 1, so the radius stays 14.
        Canvas.FillCircle(state.StarX * sx, state.StarY * sy, Playfield.StarRadius * Math.Min(sx, sy), Palette.Star);
        Canvas.FillRectangle(
            (state.BasketX - (Playfield.BasketWidth / 2)) * sx,
            Playfield.BasketY * sy,
            Playfield.BasketWidth * sx,
            Playfield.BasketHeight * sy,
            Palette.Basket,
            roundness: 0.5f);
        Canvas.DrawText(GameTexts.Title, 24, 20, 40, Palette.Text);
        var score = string.Format(CultureInfo.InvariantCulture, "Score {0}   Missed {1}", state.Score, state.Misses);
        Canvas.DrawText(score, 24, 70, 28, Palette.Text);
        // Pausing hides a current message without clearing it.
        var message = game.Paused ? GameTexts.Paused : game.Message;
        if (message is not null)
        {
            Canvas.DrawText(message, 24, Canvas.Height / 2, 36, Palette.Text);
        }
        Canvas.DrawText(GameTexts.Help, 24, Canvas.Height - 40, 20, Palette.Hint);
        Canvas.DrawText(GameTexts.Keys, Canvas.Width - 220, 20, 20, Palette.Hint);
    }
}
