using Core;
using HotSync.Platform.Preferences;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// Scores each <c>Kill</c>, raises the level every few hits (publishing <c>LevelUp</c>) and, at
/// <c>GameOver</c>, keeps a new best score in the persistent key-value store.
/// </summary>
public sealed class Scoring : SceneRule
{
    private GameSettings _settings = null!;
    private PreferenceStore _store = null!;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings, PreferenceStore store)
    {
        _settings = settings;
        _store = store;
        Listen(CustomEventType.Kill, OnKill);
        Listen(CustomEventType.GameOver, OnGameOver);
    }

    private void OnKill(CustomEventArgs e)
    {
        var score = State<ScoreComponent>();
        score.Score += e.Args is [int points, ..] ? points : 1;
        score.Hits++;
        score.HitsThisLevel++;
        if (score.HitsThisLevel < _settings.HitsPerLevel)
        {
            return;
        }
        score.HitsThisLevel = 0;
        score.Level++;
        Events.Dispatch(CustomEventType.LevelUp, [score.Level]);
    }

    private void OnGameOver(CustomEventArgs e)
    {
        var score = State<ScoreComponent>();
        if (score.Score <= score.Best)
        {
            return;
        }
        score.Best = score.Score;
        score.NewBest = true;
        _store.SetInt(GameSettings.BestScoreKey, score.Best);
    }
}
