using Core;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// The round's course as task routines: a countdown before each round, the end-of-level effect
/// (the field bursts while the banner shows, joined with <c>WaitAll</c>), game over, the restart
/// on <c>ReBirth</c> and the shield given with <c>AddBuff</c>.
/// </summary>
public sealed class RoundFlow : SceneRule
{
    /// <summary>Milliseconds between two objects bursting in the end-of-level effect.</summary>
    private const long BurstStepMs = 70;

    private GameSettings _settings = null!;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings)
    {
        _settings = settings;
        Listen(CustomEventType.LevelUp, OnLevelUp);
        Listen(CustomEventType.GameOver, OnGameOver);
        Listen(CustomEventType.ReBirth, OnReBirth);
        Listen(CustomEventType.AddBuff, OnAddBuff);
    }

    /// <summary>Starts the first round (a countdown, then play).</summary>
    public void Begin() => _ = PlayRound(restarted: false);

    /// <summary>Counts down, then lets the round play; a restarted round also gets a shield.</summary>
    private async CTask PlayRound(bool restarted)
    {
        var round = State<RoundComponent>();
        var number = ++round.Round;
        round.Enter(GamePhase.Countdown);
        for (var step = _settings.CountdownSteps; step >= 1; step--)
        {
            round.CountdownValue = step;
            await WaitPlayAsync(_settings.CountdownStepMs);
            if (IsDisposed || round.Round != number)
            {
                return;
            }
        }
        round.CountdownValue = 0;
        round.Enter(GamePhase.Playing);
        GameLog.Info($"Round {number} started");
        if (restarted)
        {
            Events.Dispatch(CustomEventType.AddBuff, [BuffKind.Shield, _settings.RestartShieldMs]);
        }
        if (_settings.AutoSpawn)
        {
            State<Spawner>().Start(State<ScoreComponent>().Level);
        }
    }

    /// <summary>
    /// Pauses spawning, bursts every falling object one after another while the level banner
    /// shows, waits for all of it with <c>WaitAll</c>, then plays on at the new level.
    /// </summary>
    private async CTask LevelEffect(int level)
    {
        var round = State<RoundComponent>();
        if (round.Phase != GamePhase.Playing)
        {
            return;
        }
        var number = round.Round;
        round.Enter(GamePhase.LevelUp);
        State<Spawner>().Stop();
        GameLog.Info($"Level {level}");
        var effects = new List<CTask<bool>> { WaitPlayAsync(_settings.LevelBannerMs) };
        using (var items = State<FieldComponent>().Snapshot())
        {
            var delay = 0L;
            foreach (var item in items.List)
            {
                item.Bursting = true;
                effects.Add(Burst(item, delay += BurstStepMs));
            }
        }
        await CTaskHelper.WaitAll(effects);
        if (IsDisposed || round.Round != number || round.Phase != GamePhase.LevelUp)
        {
            return;
        }
        round.Enter(GamePhase.Playing);
        if (_settings.AutoSpawn)
        {
            State<Spawner>().Start(level);
        }
    }

    /// <summary>Bursts one object after <paramref name="delay"/> ms, unless it was reused meanwhile.</summary>
    private async CTask<bool> Burst(FallingObject item, long delay)
    {
        var incarnation = item.InstanceID;
        await WaitPlayAsync(delay);
        if (item.InstanceID == incarnation)
        {
            item.Dispose();
        }
        return true;
    }

    /// <summary>Keeps the ship shielded for the buff's time, unless a newer shield takes over.</summary>
    private async CTask Shield(long durationMs)
    {
        var player = State<PlayerComponent>();
        var serial = ++player.ShieldSerial;
        player.Shielded = true;
        player.ShieldUntil = State<RoundComponent>().PlayNow() + durationMs;
        await WaitPlayAsync(durationMs);
        if (!player.IsDisposed && player.ShieldSerial == serial)
        {
            player.Shielded = false;
        }
    }

    private void OnLevelUp(CustomEventArgs e)
    {
        if (e.Args is [int level, ..])
        {
            _ = LevelEffect(level);
        }
    }

    private void OnGameOver(CustomEventArgs e)
    {
        var round = State<RoundComponent>();
        round.Enter(GamePhase.GameOver);
        State<Spawner>().Stop();
        var score = State<ScoreComponent>();
        GameLog.Info($"Round {round.Round} over: score {score.Score}, level {score.Level}, best {score.Best}");
    }

    private void OnReBirth(CustomEventArgs e)
    {
        if (State<RoundComponent>().Phase != GamePhase.GameOver)
        {
            return;
        }
        State<FieldComponent>().Clear();
        State<ShotsComponent>().Clear();
        State<ScoreComponent>().Reset();
        State<PlayerComponent>().Reset();
        _ = PlayRound(restarted: true);
    }

    private void OnAddBuff(CustomEventArgs e)
    {
        if (e.Args is [BuffKind.Shield, long durationMs])
        {
            _ = Shield(durationMs);
        }
    }
}
