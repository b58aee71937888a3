namespace Starfall.Shared;

/// <summary>The game's tuning. Tests use their own values to keep a round predictable.</summary>
public sealed class GameSettings
{
    /// <summary>Key of the best score in the persistent key-value store.</summary>
    public const string BestScoreKey = "Starfall.BestScore";

    /// <summary>Hits needed to rise one level.</summary>
    public int HitsPerLevel { get; init; } = 5;

    /// <summary>Countdown steps before each round ("3, 2, 1").</summary>
    public int CountdownSteps { get; init; } = 3;

    /// <summary>Milliseconds each countdown step shows.</summary>
    public long CountdownStepMs { get; init; } = 700;

    /// <summary>Milliseconds of shield after a restart.</summary>
    public long RestartShieldMs { get; init; } = 2500;

    /// <summary>Milliseconds the game-over screen ignores clicks, so a shot fired in the last moment does not skip it.</summary>
    public long RestartDelayMs { get; init; } = 600;

    /// <summary>Milliseconds the level banner shows during the end-of-level effect.</summary>
    public long LevelBannerMs { get; init; } = 1200;

    /// <summary>False stops the spawner starting waves on its own (tests place objects by hand).</summary>
    public bool AutoSpawn { get; init; } = true;

    /// <summary>Objects per spawn wave.</summary>
    public int WaveSize { get; init; } = 8;

    /// <summary>Milliseconds between spawns at level 1.</summary>
    public long FirstSpawnIntervalMs { get; init; } = 900;

    /// <summary>Fewest milliseconds between spawns, however high the level.</summary>
    public long MinSpawnIntervalMs { get; init; } = 260;

    /// <summary>Fall speed at level 1, in pixels per second.</summary>
    public float BaseFallSpeed { get; init; } = 150;

    /// <summary>Fall speed added per level, in pixels per second.</summary>
    public float FallSpeedPerLevel { get; init; } = 45;

    /// <summary>Ship speed under the arrow keys, in pixels per second.</summary>
    public float ShipSpeed { get; init; } = 620;

    /// <summary>Shot speed, in pixels per second upwards.</summary>
    public float ShotSpeed { get; init; } = 950;

    /// <summary>Seconds between two shots.</summary>
    public float FireCooldown { get; init; } = 0.16f;

    /// <summary>Milliseconds between spawns at <paramref name="level"/>.</summary>
    public long SpawnIntervalMs(int level) =>
        Math.Max(MinSpawnIntervalMs, FirstSpawnIntervalMs - ((level - 1) * 110L));

    /// <summary>Fall speed of objects spawned at <paramref name="level"/>.</summary>
    public float FallSpeed(int level) => BaseFallSpeed + ((level - 1) * FallSpeedPerLevel);
}
