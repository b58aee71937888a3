using System.Globalization;
using Core;
using HotSync.Platform.App;
using HotSync.Platform.Logging;
using HotSync.Platform.Scene;
using HotSyncGame.Common;
using HotSyncGame.CommonCore;
using HotSyncGame.Model;
using HotSyncGame.Mono;
using HotSyncGame.MonoCore;
using Mono;

namespace HotSyncGame.Entry;

/// <summary>
/// The behaviour of "Init.prefab": the launcher instantiates it once the six modules are loaded, and
/// from then on the game's code runs. It builds the game's entity tree (a scene with a timer, the state
/// and the rules); each frame it reads the keys and runs the framework's update passes, then draws. It
/// lets a newer version replace it at any frame (scripts/dev.sh), handing its score over.
/// </summary>
public sealed class GameEntry : Behaviour
{
    private readonly InputReader _input = new();

    /// <summary>Null until <see cref="Start"/> has run.</summary>
    private CatchComponent? _game;

    protected override void Start()
    {
        // The update pass visits the components in the order they were added: the timer, then the rules.
        var scene = new GameScene();
        scene.AddComponent<TimerComponent>();
        var game = scene.AddComponent<CatchComponent>();
        _game = game;
        EngineLog.Info(GameTexts.EnteredLogLine);
        if (ScoreHandOver.TakeInto(game.State))
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, GameTexts.ReloadedLogLine, game.State.Score, game.State.Misses));
        }
        scene.AddComponent<CatchSystem>();
        // Nothing of a round outlives its frame but the figures handed over, so any frame will do.
        LiveReload.AllowAnyFrame = true;
        LiveReload.Ending += () => ScoreHandOver.PutAside(game.State);
    }

    protected override void Update()
    {
        if (_game is not { } game)
        {
            return;
        }
        if (InputReader.QuitPressed)
        {
            // The engine ends the loop after this frame, and the launcher exits with 0.
            Application.Quit();
        }
        if (InputReader.PausePressed)
        {
            game.Paused = !game.Paused;
            EngineLog.Info(game.Paused ? GameTexts.PausedLogLine : GameTexts.PlayingOnLogLine);
        }
        game.Input = _input.Read();
        EventSystem.Instance.Update();
        EventSystem.Instance.LateUpdate();
    }

    protected override void Draw()
    {
        if (_game is not null)
        {
            CatchView.Draw(_game);
        }
    }
}
