/*
 * Settles the frame's hits in two passes over one snapshot of the falling objects: shots first,
 * then the ship. An object destroyed by a shot stays in the list but is marked disposed, so the
 * ship pass skips it. Results leave as events, which other rules act on.
 */
using Core;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// After everything moved: a shot that touches an object destroys both and publishes <c>Kill</c>;
/// an object that touches the ship breaks on its shield, or publishes <c>GameOver</c>.
/// </summary>
public sealed class Collisions : SceneRule
{
    [CustomMethod(CustomMethodType.LateUpdate)]
    public void LateUpdate()
    {
        var round = State<RoundComponent>();
        if (!round.FieldRuns)
        {
            return;
        }
        using var items = State<FieldComponent>().Snapshot();
        HitWithShots(items.List);
        // Read again after the shot pass, since handling a Kill may lead to a level-up that ends
        // the Playing phase.
        if (round.Phase == GamePhase.Playing)
        {
            HitShip(items.List);
        }
    }

    /// <summary>True when two circles overlap.</summary>
    public static bool Touch(float x1, float y1, float r1, float x2, float y2, float r2)
    {
        // Compares squares to avoid a root. With offsets 3 and 4 and radii 2 and 3, 25 <= 25
        // holds, so circles that just meet count as touching.
        var dx = x1 - x2;
        var dy = y1 - y2;
        var reach = r1 + r2;
        return (dx * dx) + (dy * dy) <= reach * reach;
    }

    private void HitWithShots(List<FallingObject> items)
    {
        using var shots = State<ShotsComponent>().Snapshot();
        foreach (var shot in shots.List)
        {
            foreach (var item in items)
            {
                if (item.IsDisposed || item.Bursting || !Touch(shot.X, shot.Y, Playfield.ShotRadius, item.X, item.Y, item.Radius))
                {
                    continue;
                }
                // The values are copied before Dispose, after which the object may be reused.
                object[] kill = [item.Points, item.X, item.Y];
                shot.Dispose();
                item.Dispose();
                Events.Dispatch(CustomEventType.Kill, kill);
                // A shot is spent on its first hit.
                break;
            }
        }
    }

    private void HitShip(List<FallingObject> items)
    {
        var player = State<PlayerComponent>();
        foreach (var item in items)
        {
            if (item.IsDisposed || item.Bursting || !Touch(player.X, player.Y, Playfield.ShipRadius, item.X, item.Y, item.Radius))
            {
                continue;
            }
            if (player.Shielded)
            {
                item.Dispose();
                continue;
            }
            Events.Dispatch(CustomEventType.GameOver, [State<ScoreComponent>().Score]);
            // Stops at the first unshielded hit, so one pass publishes GameOver at most once.
            return;
        }
    }
}
