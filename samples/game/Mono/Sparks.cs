/*
 * Keeps a list of live sparks that Burst adds to and Draw ages, moves, paints and finally removes.
 * Draw is the only place where time passes, so sparks stand still while it isn't called; Clear
 * drops them at once.
 */
using System.Numerics;
using Core;
using HotSync.Platform.Graphics;

namespace Starfall.View;

/// <summary>Short-lived bursts drawn where a hit happened; purely visual.</summary>
internal sealed class Sparks
{
    private const float LifeSeconds = 0.45f;
    private readonly List<(Vector2 At, Vector2 Velocity, float Age)> _sparks = [];

    /// <summary>A burst of sparks at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Burst(float x, float y, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = RandomHelper.RandomFloat(0, MathF.Tau);
            var speed = RandomHelper.RandomFloat(80, 260);
            _sparks.Add((new Vector2(x, y), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, 0));
        }
    }

    public void Clear() => _sparks.Clear();

    public void Draw(Color color, float dt)
    {
        // Walks backwards because RemoveAt shifts later entries down; going forwards would skip
        // the spark after each removed one.
        for (var i = _sparks.Count - 1; i >= 0; i--)
        {
            var (at, velocity, age) = _sparks[i];
            age += dt;
            if (age >= LifeSeconds)
            {
                _sparks.RemoveAt(i);
                continue;
            }
            at += velocity * dt;
            _sparks[i] = (at, velocity, age);
            // Fade runs from 1 towards 0 and drives both alpha and radius: at age 0.225 alpha is
            // 0.5 and the radius 2.75.
            var fade = 1 - (age / LifeSeconds);
            Canvas.FillCircle(at.X, at.Y, 1.5f + (2.5f * fade), color with { A = fade });
        }
    }
}
