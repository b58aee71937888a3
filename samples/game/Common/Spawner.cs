using Core;
using Mono;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>
/// Drops objects in waves: each wave is one repeating timer (<c>AddTimer</c>) that spawns at every
/// firing, and its last firing starts the next wave. Higher levels spawn faster and fall faster.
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

    /// <summary>ID of the current wave's timer; 0 while stopped.</summary>
    private long _timerId;

    /// <summary>The level the waves run at.</summary>
    private int _level = 1;

    /// <summary>True while waves are running.</summary>
    public bool Running => _timerId != 0;

    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(GameSettings settings)
    {
        _settings = settings;
        _timerId = 0;
        _level = 1;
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
        // While the scene is torn down the timer component may be gone already, its timers with it.
        if (_timerId != 0 && Parent?.GetComponent<TimerComponent>() is { IsDisposed: false } timers)
        {
            timers.Remove(ref _timerId);
        }
        _timerId = 0;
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

    private void StartWave() =>
        _timerId = Timers.AddTimer(_settings.SpawnIntervalMs(_level), NextWave, _settings.WaveSize, Spawn).ID;

    private void Spawn() => SpawnRandom();

    /// <summary>The wave's last firing: its timer is gone already, so the next wave gets a new one.</summary>
    private void NextWave()
    {
        _timerId = 0;
        SpawnRandom();
        StartWave();
    }
}
