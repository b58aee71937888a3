using System.Globalization;
using HotSync.Platform.App;
using HotSyncGame.Model;

namespace HotSyncGame.Entry;

/// <summary>
/// What the game carries across a reload of its code: the stars caught and missed. The new version goes
/// on from them; the star and the basket start afresh.
/// </summary>
public static class ScoreHandOver
{
    private const string ScoreKey = "score";
    private const string MissesKey = "misses";

    /// <summary>Puts the figures of <paramref name="state"/> aside for the version that follows.</summary>
    public static void PutAside(CatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        LiveReload.PutAside(new Dictionary<string, string>
        {
            [ScoreKey] = state.Score.ToString(CultureInfo.InvariantCulture),
            [MissesKey] = state.Misses.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// Takes what the previous version put aside into <paramref name="state"/>; false on a cold start (or
    /// when it put nothing aside). A figure that does not read is left as it is.
    /// </summary>
    public static bool TakeInto(CatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (LiveReload.TakeHandOver() is not { } handOver)
        {
            return false;
        }
        state.Score = Read(handOver, ScoreKey, state.Score);
        state.Misses = Read(handOver, MissesKey, state.Misses);
        return true;
    }

    private static int Read(ReloadState handOver, string key, int fallback) =>
        handOver.Values.TryGetValue(key, out var text)
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
