/*
 * Renders the playfield from component state with plain canvas shapes and changes none of that
 * state itself. DrawField picks a rock or crystal routine for each object, DrawShots and DrawShip
 * are separate passes, and the caller decides their order. Later shapes cover earlier ones, so the
 * order of calls within each method matters.
 */
using System.Numerics;
using Core;
using HotSync.Platform.Graphics;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.View;

/// <summary>Draws what is in the playfield: the falling objects, the shots and the ship.</summary>
internal static class WorldPainter
{
    public static void DrawField(FieldComponent field, Theme theme)
    {
        // The snapshot is disposed when the method ends, so its list must not be kept beyond this
        // call.
        using var items = field.Snapshot();
        foreach (var item in items.List)
        {
            if (item.Kind == FallingKind.Crystal)
            {
                DrawCrystal(item, theme);
            }
            else
            {
                DrawRock(item, theme);
            }
            // The burst glow goes over the finished object and reaches 6 units past its edge.
            if (item.Bursting)
            {
                Canvas.FillCircle(item.X, item.Y, item.Radius + 6, theme.Accent with { A = 0.35f });
            }
        }
    }

    public static void DrawShots(ShotsComponent shots, Theme theme)
    {
        using var flying = shots.Snapshot();
        foreach (var shot in flying.List)
        {
            Canvas.FillRectangle(shot.X - 3, shot.Y - 9, 6, 18, theme.Shot, roundness: 1);
        }
    }

    /// <param name="now">The play clock's time (<see cref="RoundComponent.PlayNow"/>), which the shield's end is set on.</param>
    public static void DrawShip(PlayerComponent player, long now, Theme theme)
    {
        var x = player.X;
        var y = player.Y;
        var nose = new Vector2(x, y - 26);
        var left = new Vector2(x - 24, y + 18);
        var right = new Vector2(x + 24, y + 18);
        // Flame flickers with the frame counter.
        var flame = 8 + (TimeHelper.ClientFrame() % 6);
        // Flame runs from 8 to 13 over six frames, moving the circle down as it grows, so its top
        // stays near the stern. It is drawn first so that the hull covers its upper part.
        Canvas.FillCircle(x, y + 20 + (flame / 2f), 5 + (flame / 3f), theme.Shot with { A = 0.7f });
        Canvas.DrawLine(nose, left, 7, theme.Ship);
        Canvas.DrawLine(nose, right, 7, theme.Ship);
        Canvas.DrawLine(left, right, 7, theme.ShipTrim);
        Canvas.FillRectangle(x - 9, y - 10, 18, 26, theme.Ship, roundness: 0.8f);
        Canvas.FillCircle(x, y - 2, 5, theme.ShipTrim);
        if (player.Shielded)
        {
            var leftMs = player.ShieldUntil - now;
            // The shield blinks in its last 600 ms as a warning.
            if (leftMs > 600 || (leftMs / 100) % 2 == 0)
            {
                Canvas.FillCircle(x, y, Playfield.ShipRadius + 18, theme.Shield);
            }
        }
    }

    private static void DrawRock(FallingObject item, Theme theme)
    {
        Canvas.FillCircle(item.X, item.Y, item.Radius, theme.Rock);
        var r = item.Radius;
        var (sin, cos) = MathF.SinCos(item.Angle);
        // The two spots turn with the item's angle, which makes the plain circle appear to spin.
        // At angle 0 one sits 0.35r to the right and the other 0.3r below the centre; both stay
        // inside the rock at any angle.
        Canvas.FillCircle(item.X + (cos * r * 0.35f), item.Y + (sin * r * 0.35f), r * 0.28f, theme.RockShade);
        Canvas.FillCircle(item.X - (sin * r * 0.4f), item.Y + (cos * r * 0.3f), r * 0.18f, theme.RockShade);
    }

    private static void DrawCrystal(FallingObject item, Theme theme)
    {
        var r = item.Radius;
        // The faint halo goes first so the outline and core stay crisp on top.
        Canvas.FillCircle(item.X, item.Y, r * 1.6f, theme.Crystal with { A = 0.18f });
        var top = new Vector2(item.X, item.Y - r);
        var bottom = new Vector2(item.X, item.Y + r);
        var left = new Vector2(item.X - (r * 0.7f), item.Y);
        var right = new Vector2(item.X + (r * 0.7f), item.Y);
        Canvas.DrawLine(top, left, 4, theme.Crystal);
        Canvas.DrawLine(left, bottom, 4, theme.Crystal);
        Canvas.DrawLine(bottom, right, 4, theme.Crystal);
        Canvas.DrawLine(right, top, 4, theme.Crystal);
        Canvas.FillCircle(item.X, item.Y, r * 0.35f, theme.Crystal);
    }
}
