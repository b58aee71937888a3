using Core;
using Starfall.Shared;

namespace Starfall.Model;

/// <summary>Where the round flow stands, for the rules and for the view.</summary>
public sealed class RoundComponent : Entity
{
    /// <summary>The current phase.</summary>
    public GamePhase Phase;

    /// <summary>Rounds started so far; a routine of an older round stops when it sees a newer one.</summary>
    public int Round;

    /// <summary>The countdown number on screen during <see cref="GamePhase.Countdown"/>.</summary>
    public int CountdownValue;

    /// <summary>When the current phase began, in <see cref="TimeHelper.ServerNow"/> milliseconds.</summary>
    public long PhaseStartedAt;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake()
    {
        Phase = GamePhase.Idle;
        Round = 0;
        CountdownValue = 0;
        PhaseStartedAt = 0;
    }

    /// <summary>Enters <paramref name="phase"/> now.</summary>
    public void Enter(GamePhase phase)
    {
        Phase = phase;
        PhaseStartedAt = TimeHelper.ServerNow();
    }

    /// <summary>True while objects fall and shots fly.</summary>
    public bool FieldRuns => Phase is GamePhase.Playing or GamePhase.LevelUp;
}
