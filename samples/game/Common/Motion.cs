/*
 * Advances objects and shots by speed times frame time, so movement does not depend on the frame
 * rate. It walks snapshots, because entries are disposed during the loops. Y grows downwards:
 * shots leave at the top, objects at the bottom.
 */
using Core;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>Moves the falling objects and the shots each frame and drops those that left the field.</summary>
public sealed class Motion : SceneRule
{
    private GameSettings _settings = null!;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings) => _settings = settings;

    [CustomMethod(CustomMethodType.Update)]
    public void Update()
    {
        if (!State<RoundComponent>().FieldRuns)
        {
            return;
        }
        var dt = FrameClock.DeltaSeconds;
        using (var items = State<FieldComponent>().Snapshot())
        {
            foreach (var item in items.List)
            {
                Fall(item, dt);
            }
        }
        using var shots = State<ShotsComponent>().Snapshot();
        foreach (var shot in shots.List)
        {
            shot.Y -= _settings.ShotSpeed * dt;
            if (shot.Y < -Playfield.ShotRadius)
            {
                shot.Dispose();
            }
        }
    }

    private static void Fall(FallingObject item, float dt)
    {
        // A bursting object hangs still until the level effect disposes of it.
        if (item.Bursting)
        {
            return;
        }
        item.Y += item.Speed * dt;
        item.X += item.Drift * dt;
        item.Angle += item.Drift * 0.02f * dt;
        // Bounce off the side walls.
        if (item.X < item.Radius || item.X > Playfield.Width - item.Radius)
        {
            // Clamping matters as much as the reversal: with radius 10, an object at X 8 is put
            // back at 10. Left outside, it could reverse again next frame and stick to the wall.
            item.Drift = -item.Drift;
            item.X = Math.Clamp(item.X, item.Radius, Playfield.Width - item.Radius);
        }
        if (item.Y - item.Radius > Playfield.Height)
        {
            item.Dispose();
        }
    }
}
