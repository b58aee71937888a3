using Core;
using Starfall.Shared;

namespace Starfall.Model;

/// <summary>Where the round flow stands, for the rules and for the view, and the play clock that stops while paused.</summary>
public sealed class RoundComponent : Entity
{
    /// <summary>The current phase.</summary>
    public GamePhase Phase;

    /// <summary>Rounds started so far; a routine of an older round stops when it sees a newer one.</summary>
    public int Round;

    /// <summary>The countdown number on screen during <see cref="GamePhase.Countdown"/>.</summary>
    public int CountdownValue;

    /// <summary>When the current phase began, in <see cref="PlayNow"/> milliseconds.</summary>
    public long PhaseStartedAt;

    /// <summary>True while the game is paused: nothing moves and no timed step of the game comes due.</summary>
    public bool Paused;

    /// <summary>When the current pause began, in <see cref="TimeHelper.ServerNow"/> milliseconds.</summary>
    public long PausedAt;

    /// <summary>Milliseconds spent in the pauses that have ended.</summary>
    public long PausedMs;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake()
    {
        Phase = GamePhase.Idle;
        Round = 0;
        CountdownValue = 0;
        PhaseStartedAt = 0;
        Paused = false;
        PausedAt = 0;
        PausedMs = 0;
    }

    /// <summary>
    /// The play clock: <see cref="TimeHelper.ServerNow"/> less the time spent paused, standing still
    /// during a pause. Every timed step of the game is measured on it, so a pause delays them all.
    /// </summary>
    public long PlayNow() => (Paused ? PausedAt : TimeHelper.ServerNow()) - PausedMs;

    /// <summary>Enters <paramref name="phase"/> now.</summary>
    public void Enter(GamePhase phase)
    {
        Phase = phase;
        PhaseStartedAt = PlayNow();
    }

    /// <summary>Stops the play clock; false when already paused.</summary>
    public bool Pause()
    {
        if (Paused)
        {
            return false;
        }
        PausedAt = TimeHelper.ServerNow();
        Paused = true;
        return true;
    }

    /// <summary>Starts the play clock again where it stopped; false when not paused.</summary>
    public bool Resume()
    {
        if (!Paused)
        {
            return false;
        }
        PausedMs += Math.Max(0, TimeHelper.ServerNow() - PausedAt);
        Paused = false;
        return true;
    }

    /// <summary>True while objects fall and shots fly.</summary>
    public bool FieldRuns => !Paused && Phase is GamePhase.Playing or GamePhase.LevelUp;
}
