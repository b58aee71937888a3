using Core;
using HotSync.Platform.Preferences;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// Scores each <c>Kill</c>, raises the level every few hits (publishing <c>LevelUp</c>) and keeps a
/// new best score in the persistent key-value store as soon as it is reached, so that a round the
/// player quits keeps it too. Each write replaces the file on disk, so a best that keeps rising is
/// written at most once per <see cref="SaveIntervalMs"/>; what is left unwritten then is written when
/// that time has passed, at game over, at a pause and when the game quits (<see cref="SaveBest"/>).
/// </summary>
public sealed class Scoring : SceneRule
{
    /// <summary>Fewest milliseconds between two writes of a rising best score.</summary>
    public const long SaveIntervalMs = 1000;

    private GameSettings _settings = null!;
    private PreferenceStore _store = null!;

    /// <summary>The best score last written to the store.</summary>
    private int _saved;

    /// <summary>When the best score was last written, in <see cref="TimeHelper.ServerNow"/> milliseconds; null before the first write.</summary>
    private long? _savedAt;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings, PreferenceStore store)
    {
        _settings = settings;
        _store = store;
        _saved = State<ScoreComponent>().Best;
        _savedAt = null;
        Listen(CustomEventType.Kill, OnKill);
        Listen(CustomEventType.GameOver, OnGameOver);
    }

    /// <summary>Writes the best score to the store unless it is there already.</summary>
    public void SaveBest()
    {
        var best = State<ScoreComponent>().Best;
        if (best == _saved)
        {
            return;
        }
        _store.SetInt(GameSettings.BestScoreKey, best);
        _saved = best;
        _savedAt = TimeHelper.ServerNow();
    }

    [CustomMethod(CustomMethodType.Update)]
    public void Update()
    {
        if (State<ScoreComponent>().Best != _saved && !SavedRecently)
        {
            SaveBest();
        }
    }

    private bool SavedRecently => _savedAt is { } at && TimeHelper.ServerNow() - at < SaveIntervalMs;

    private void OnKill(CustomEventArgs e)
    {
        var score = State<ScoreComponent>();
        score.Score += e.Args is [int points, ..] ? points : 1;
        score.Hits++;
        score.HitsThisLevel++;
        if (score.Score > score.Best)
        {
            score.Best = score.Score;
            score.NewBest = true;
            if (!SavedRecently)
            {
                SaveBest();
            }
        }
        if (score.HitsThisLevel < _settings.HitsPerLevel)
        {
            return;
        }
        score.HitsThisLevel = 0;
        score.Level++;
        Events.Dispatch(CustomEventType.LevelUp, [score.Level]);
    }

    private void OnGameOver(CustomEventArgs e) => SaveBest();
}
