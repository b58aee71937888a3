using System.Globalization;
using HotSync.Platform.App;
using Starfall.Model;

namespace Starfall;

/// <summary>
/// What the game carries across a reload of its code: the score, the level and the best score. The new
/// version starts a fresh round from them, drawn in its own colours.
/// </summary>
public static class RoundHandOver
{
    private const string ScoreKey = "score";
    private const string LevelKey = "level";
    private const string BestKey = "best";

    /// <summary>Puts the round's figures aside for the version that follows.</summary>
    public static void PutAside(ScoreComponent score)
    {
        ArgumentNullException.ThrowIfNull(score);
        LiveReload.PutAside(new Dictionary<string, string>
        {
            [ScoreKey] = score.Score.ToString(CultureInfo.InvariantCulture),
            [LevelKey] = score.Level.ToString(CultureInfo.InvariantCulture),
            [BestKey] = score.Best.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// Takes what the previous version put aside into <paramref name="score"/>; false when this is the
    /// first version of the run (or it put nothing aside). A figure that does not read is left as it is.
    /// </summary>
    public static bool TakeInto(ScoreComponent score)
    {
        ArgumentNullException.ThrowIfNull(score);
        if (LiveReload.TakeHandOver() is not { } state)
        {
            return false;
        }
        score.Score = Read(state, ScoreKey, score.Score, min: 0);
        score.Level = Read(state, LevelKey, score.Level, min: 1);
        score.Best = Math.Max(score.Best, Read(state, BestKey, score.Best, min: 0));
        return true;
    }

    private static int Read(ReloadState state, string key, int fallback, int min) =>
        state.Values.TryGetValue(key, out var text)
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
        && value >= min ? value : fallback;
}
