namespace Starfall.Shared;

/// <summary>Where a round stands; the rules and the view both switch on it.</summary>
public enum GamePhase
{
    /// <summary>The world is built but no round has started.</summary>
    Idle,

    /// <summary>"3, 2, 1" before the round: the ship moves, nothing falls, nothing fires.</summary>
    Countdown,

    /// <summary>Objects fall, shots fly, hits score.</summary>
    Playing,

    /// <summary>The end-of-level effect: spawning pauses while the field clears and the banner shows.</summary>
    LevelUp,

    /// <summary>The ship was hit; the game-over screen waits for a click.</summary>
    GameOver,
}
