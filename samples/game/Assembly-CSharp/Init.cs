using HotSync.Platform.App;
using HotSync.Platform.Preferences;
using HotSync.Platform.Scene;
using Starfall.Bridge;
using Starfall.Model;
using Starfall.Rules;
using Starfall.Shared;
using Starfall.View;

namespace Starfall;

/// <summary>
/// The behaviour of "Init.prefab", instantiated by the launcher once the game code is loaded: it
/// builds the game's entity tree, hangs the frame driver and the view on its own scene object
/// and starts the first round; when the game quits it keeps the best score.
/// </summary>
public sealed class Init : Behaviour
{
    /// <summary>The scene object's name once the game runs.</summary>
    public const string GameObjectName = "Starfall";

    /// <summary>The game's entity tree; null until <see cref="Start"/>.</summary>
    public SceneEntity? Scene { get; private set; }

    protected override void Start()
    {
        var scene = GameWorld.Build(new GameSettings(), AppPreferences.Store);
        Scene = scene;
        SceneObject.Name = GameObjectName;
        SceneObject.DontDestroyOnLoad(SceneObject);
        SceneObject.AddBehaviour<FrameDriver>();
        SceneObject.AddBehaviour<GameView>().Scene = scene;
        var score = scene.GetComponent<ScoreComponent>()!;
        if (RoundHandOver.TakeInto(score))
        {
            GameLog.Info($"Game reloaded: theme {GameView.Theme.Name}, score {score.Score}, level {score.Level}, best score {score.Best}");
        }
        else
        {
            GameLog.Info($"Game entered: theme {GameView.Theme.Name}, best score {score.Best}");
        }
        // The game may be replaced at any frame: its figures come across and a new round starts from them.
        LiveReload.AllowAnyFrame = true;
        LiveReload.Ending += () =>
        {
            scene.GetComponent<Scoring>()?.SaveBest();
            RoundHandOver.PutAside(score);
        };
        scene.GetComponent<RoundFlow>()!.Begin();
    }

    /// <summary>The game is quitting (Q, the window's close button): a best score not yet written is kept now.</summary>
    protected override void OnQuit() => Scene?.GetComponent<Scoring>()?.SaveBest();
}
