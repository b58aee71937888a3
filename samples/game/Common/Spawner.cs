using Core;
using Mono;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// Drops objects in waves: each wave is one repeating timer (<c>AddTimer</c>) that spawns at every
/// firing, and its last firing starts the next wave. Higher levels spawn faster and fall faster.
/// The timers run on the wall clock, so a pause takes the wave's timer away and remembers how far the
/// wave had got; the resume arms it again for what was left, and no firing is owed for the pause.
/// </summary>
public sealed class Spawner : SceneRule
{
    /// <summary>Spawn weights by kind: column 0 the kind's id, column 1 its weight.</summary>
    private static readonly int[,] s_kindWeights =
    {
        { (int)FallingKind.Rock, 8 },
        { (int)FallingKind.Crystal, 2 },
    };

    private GameSettings _settings = null!;

    /// <summary>ID of the current wave's timer; 0 while stopped or held.</summary>
    private long _timerId;

    /// <summary>The level the waves run at.</summary>
    private int _level = 1;

    /// <summary>Firings of the current wave still to come, the next one included.</summary>
    private int _firingsLeft;

    /// <summary>When the next firing is due, on the play clock.</summary>
    private long _nextDueAt;

    /// <summary>True while a pause holds the waves: they go on from where they were at the resume.</summary>
    private bool _held;

    /// <summary>True while waves are running or held by a pause.</summary>
    public bool Running => _timerId != 0 || _held;

    /// <summary>True while a pause holds the waves.</summary>
    public bool Held => _held;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings)
    {
        _settings = settings;
        _timerId = 0;
        _level = 1;
        _firingsLeft = 0;
        _nextDueAt = 0;
        _held = false;
    }

    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy() => Stop();

    /// <summary>Starts waves for <paramref name="level"/>, replacing any running ones.</summary>
    public void Start(int level)
    {
        Stop();
        _level = level;
        StartWave();
    }

    /// <summary>Stops the waves; objects already falling keep falling.</summary>
    public void Stop()
    {
        RemoveTimer();
        _held = false;
    }

    /// <summary>Holds the running waves for a pause.</summary>
    public void Hold()
    {
        if (_timerId == 0)
        {
            return;
        }
        RemoveTimer();
        _held = true;
    }

    /// <summary>Goes on with held waves: the next firing comes when what was left of its wait has passed.</summary>
    public void Release()
    {
        if (!_held)
        {
            return;
        }
        _held = false;
        Arm(_nextDueAt - State<RoundComponent>().PlayNow());
    }

    /// <summary>Spawns one object of a random kind at a random place along the top edge.</summary>
    public FallingObject SpawnRandom()
    {
        var kind = (FallingKind)RandomHelper.RandomByWeight(s_kindWeights);
        var radius = kind == FallingKind.Crystal ? 14 : RandomHelper.RandomFloat(17, 31);
        var x = RandomHelper.RandomFloat(radius, Playfield.Width - radius);
        var speed = _settings.FallSpeed(_level) * RandomHelper.RandomFloat(0.85f, 1.2f);
        var item = State<FieldComponent>().Add(kind, x, speed, radius);
        item.Drift = RandomHelper.RandomFloat(-45, 45);
        return item;
    }

    private long Interval => _settings.SpawnIntervalMs(_level);

    private void StartWave()
    {
        _firingsLeft = _settings.WaveSize;
        Arm(Interval);
    }

    /// <summary>
    /// Arms the wave's timer for its next firing in <paramref name="delay"/> ms: one repeating timer for
    /// the rest of the wave when the delay is a whole interval, else a single firing that arms the rest.
    /// </summary>
    private void Arm(long delay)
    {
        var round = State<RoundComponent>();
        _nextDueAt = round.PlayNow() + delay;
        if (round.Paused)
        {
            _held = true;
            return;
        }
        _timerId = delay == Interval
            ? Timers.AddTimer(Interval, NextWave, _firingsLeft, Spawn).ID
            // A single firing runs the final action only.
            : Timers.AddTimer(Math.Max(1, delay), FirstAfterRelease, 1, static () => { }).ID;
    }

    private void RemoveTimer()
    {
        // While the scene is torn down the timer component may be gone already, its timers with it.
        if (_timerId != 0 && Parent?.GetComponent<TimerComponent>() is { IsDisposed: false } timers)
        {
            timers.Remove(ref _timerId);
        }
        _timerId = 0;
    }

    /// <summary>A firing of the wave: one object, and the next firing an interval later.</summary>
    private void Fire()
    {
        _firingsLeft--;
        _nextDueAt += Interval;
        SpawnRandom();
    }

    private void Spawn() => Fire();

    /// <summary>The wave's last firing: its timer is gone already, so the next wave gets a new one.</summary>
    private void NextWave()
    {
        _timerId = 0;
        Fire();
        StartWave();
    }

    /// <summary>The first firing after a pause; the rest of the wave keeps its own schedule from here.</summary>
    private void FirstAfterRelease()
    {
        _timerId = 0;
        Fire();
        if (_firingsLeft > 0)
        {
            Arm(Interval);
        }
        else
        {
            StartWave();
        }
    }
}
