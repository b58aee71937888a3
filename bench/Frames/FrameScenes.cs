using HotSync.Launcher.Hosting;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Preferences;
using HotSync.Platform.Scene;
using HotSync.TestSupport;
using Starfall.Bridge;
using Starfall.Model;
using Starfall.Rules;
using Starfall.Shared;
using Starfall.View;

namespace HotSync.Bench.Frames;

/// <summary>The scenes whose steady frames are measured, each stepped headless by a frame loop of its own.</summary>
internal sealed class FrameScenes : IDisposable
{
    public const float FrameSeconds = 1f / GameTime.DefaultFrameRate;

    private readonly TempDirectory _data = new();
    private readonly HeadlessHost _host = new();
    private SceneEntity? _game;

    private FrameScenes() => Loop = new FrameLoop(_host);

    public FrameLoop Loop { get; }

    /// <summary>Nothing in the scene: what the loop's own phases cost.</summary>
    public static FrameScenes Empty() => new();

    /// <summary>The launcher's first scene started without a network (the launcher's --offline).</summary>
    public static FrameScenes OfflineLoadingScreen()
    {
        var scenes = new FrameScenes();
        Application.Configure(persistentDataPath: scenes._data.Path, offline: true);
        FirstScene.Build();
        scenes.Loop.Step(FrameSeconds);
        if (ActiveScene.Find(FirstScene.ObjectName) is null)
        {
            throw new InvalidOperationException("The loading screen is gone after its first frame; there is no steady frame to measure.");
        }
        return scenes;
    }

    /// <summary>
    /// The sample game in play: the ship, a few rocks and crystals standing still away from it, no
    /// waves, no shots. Nothing is spawned or destroyed from frame to frame.
    /// </summary>
    public static FrameScenes GameInPlay()
    {
        var scenes = new FrameScenes();
        Application.Configure(persistentDataPath: scenes._data.Path);
        var game = GameWorld.Build(new GameSettings { AutoSpawn = false }, AppPreferences.Store);
        scenes._game = game;
        var gameObject = new SceneObject("Starfall");
        gameObject.AddBehaviour<FrameDriver>();
        gameObject.AddBehaviour<GameView>().Scene = game;
        game.GetComponent<RoundComponent>()!.Enter(GamePhase.Playing);
        var field = game.GetComponent<FieldComponent>()!;
        for (var i = 0; i < 6; i++)
        {
            var kind = i % 3 == 2 ? FallingKind.Crystal : FallingKind.Rock;
            field.Add(kind, x: 140 + (i * 180), speed: 0, radius: 22).Y = 160 + (i % 2 * 90);
        }
        scenes.Loop.Step(FrameSeconds);
        return scenes;
    }

    /// <summary>The number of falling objects in the game scene (to check that nothing came or went).</summary>
    public int FieldCount => _game?.GetComponent<FieldComponent>()!.Children.Count ?? 0;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.Step(FrameSeconds);
        }
    }

    /// <summary>Runs <paramref name="count"/> frames paced to the default frame rate on the system clock.</summary>
    public void RunPaced(int count)
    {
        GameTime.TargetFrameRate = GameTime.DefaultFrameRate;
        if (Loop.Run(count) != count)
        {
            throw new InvalidOperationException("The paced run ended early.");
        }
    }

    public void Dispose()
    {
        _game?.Dispose();
        foreach (var sceneObject in ActiveScene.Objects.ToArray())
        {
            sceneObject.Destroy();
        }
        _host.Dispose();
        _data.Dispose();
    }
}
