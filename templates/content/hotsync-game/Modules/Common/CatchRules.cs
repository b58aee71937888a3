/*
 * Moves the basket, then the star, and scores a catch or a miss, either of which drops a new star.
 * All state lives in the CatchState passed in, so equal states and inputs give equal results.
 */
using HotSyncGame.CommonCore;
using HotSyncGame.Model;

namespace HotSyncGame.Common;

/// <summary>How the scene changes from frame to frame.</summary>
public static class CatchRules
{
    /// <summary>Advances <paramref name="state"/> by one frame of <paramref name="deltaTime"/> seconds with <paramref name="input"/>.</summary>
    public static void Advance(CatchState state, PlayerInput input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        var step = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        var half = Playfield.BasketWidth / 2;
        // A moved pointer overrides the keys for this frame.
        var basketX = input.PointerX ?? state.BasketX + (input.Steer * Playfield.BasketSpeed * step);
        state.BasketX = Math.Clamp(basketX, half, Playfield.Width - half);

        // Only the frame that crosses the basket's top can catch: StarY 624 falling to 628 takes
        // the star's lower edge from 638 to 642, past 640.
        var wasAbove = state.StarY + Playfield.StarRadius < Playfield.BasketY;
        state.StarY += Playfield.FallSpeed * step;
        var reaches = state.StarY + Playfield.StarRadius >= Playfield.BasketY;
        if (wasAbove && reaches && Math.Abs(state.StarX - state.BasketX) <= half + Playfield.StarRadius)
        {
            state.Score++;
            DropNewStar(state);
        }
        else if (state.StarY - Playfield.StarRadius > Playfield.Height)
        {
            state.Misses++;
            DropNewStar(state);
        }
    }

    private static void DropNewStar(CatchState state)
    {
        // xorshift32: the same stars in the same order every round.
        var x = state.Seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state.Seed = x;
        var margin = Playfield.StarRadius * 2;
        // The margin is 28, so x % 1224 puts the star between 28 and 1251.
        state.StarX = margin + (x % (uint)(Playfield.Width - (2 * margin)));
        state.StarY = 0;
    }
}
