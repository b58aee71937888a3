/*
 * Scatters stars at random once in the constructor; each Draw then paints the gradient and moves
 * and redraws them on top. Star positions persist between calls, so Draw both updates and renders.
 */
using Core;
using HotSync.Platform.Graphics;
using Starfall.Shared;

namespace Starfall.View;

/// <summary>The background: a gradient sky and slowly drifting stars.</summary>
internal sealed class Sky
{
    private const int StarCount = 90;
    private readonly (float X, float Y, float Size, float Speed)[] _stars = new (float, float, float, float)[StarCount];

    public Sky()
    {
        for (var i = 0; i < StarCount; i++)
        {
            _stars[i] = (
                RandomHelper.RandomFloat(0, Playfield.Width),
                RandomHelper.RandomFloat(0, Playfield.Height),
                RandomHelper.RandomFloat(0.8f, 2.4f),
                RandomHelper.RandomFloat(8, 30));
        }
    }

    public void Draw(Theme theme, float dt)
    {
        Canvas.FillGradient(0, 0, Playfield.Width, Playfield.Height, theme.SkyTop, theme.SkyBottom);
        for (var i = 0; i < StarCount; i++)
        {
            var (x, y, size, speed) = _stars[i];
            y += speed * dt;
            // Subtracting the height instead of resetting to 0 keeps the overshoot, so wrapped
            // stars don't bunch up on the top edge.
            if (y > Playfield.Height)
            {
                y -= Playfield.Height;
            }
            _stars[i] = (x, y, size, speed);
            // Bigger stars are more opaque: size 0.8 gives alpha 0.55, size 2.4 gives 0.95.
            Canvas.FillCircle(x, y, size, theme.Star with { A = 0.35f + (size * 0.25f) });
        }
    }
}
