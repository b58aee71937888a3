using HotSync.Platform.Preferences;
using Mono;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.Rules;

/// <summary>Builds the game's entity tree under a new scene entity.</summary>
public static class GameWorld
{
    /// <summary>
    /// A scene entity with the timer, the state components and the rules, in that order: the
    /// update passes visit them in the order they were added, so the ship moves before the
    /// collisions are looked at. The round has not begun; call <see cref="RoundFlow.Begin"/>.
    /// </summary>
    public static SceneEntity Build(GameSettings settings, PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(store);
        var scene = new SceneEntity();
        scene.AddComponent<TimerComponent>();
        scene.AddComponent<RoundComponent>();
        scene.AddComponent<PlayerComponent>();
        scene.AddComponent<ScoreComponent, int>(Math.Max(0, store.GetInt(GameSettings.BestScoreKey, 0)));
        scene.AddComponent<FieldComponent>();
        scene.AddComponent<ShotsComponent>();
        scene.AddComponent<Spawner, GameSettings>(settings);
        scene.AddComponent<PlayerControl, GameSettings>(settings);
        scene.AddComponent<Motion, GameSettings>(settings);
        scene.AddComponent<Collisions>();
        scene.AddComponent<Scoring, GameSettings, PreferenceStore>(settings, store);
        scene.AddComponent<Pausing>();
        scene.AddComponent<RoundFlow, GameSettings>(settings);
        return scene;
    }
}
