using System.Globalization;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Scene;
using HotSyncGame.Common;
using HotSyncGame.CommonCore;
using HotSyncGame.Model;
using HotSyncGame.Mono;
using HotSyncGame.MonoCore;

namespace HotSyncGame.Entry;

/// <summary>
/// The behaviour of "Init.prefab": the launcher instantiates it once the six modules are loaded, and
/// from then on the game's code runs. Each frame reads the input, applies the rules and draws. It lets
/// a newer version replace it at any frame (scripts/dev.sh), handing its score over.
/// </summary>
public sealed class GameEntry : Behaviour
{
    private readonly InputReader _input = new();

    /// <summary>Null until <see cref="Start"/> has run.</summary>
    private CatchState? _state;

    protected override void Start()
    {
        var state = new CatchState();
        _state = state;
        EngineLog.Info(GameTexts.EnteredLogLine);
        if (ScoreHandOver.TakeInto(state))
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, GameTexts.ReloadedLogLine, state.Score, state.Misses));
        }
        // Nothing of a round outlives its frame but the figures handed over, so any frame will do.
        LiveReload.AllowAnyFrame = true;
        LiveReload.Ending += () => ScoreHandOver.PutAside(state);
    }

    protected override void Update()
    {
        if (_state is not null)
        {
            CatchRules.Advance(_state, _input.Read(), GameTime.DeltaTime);
        }
    }

    protected override void Draw()
    {
        if (_state is not null)
        {
            CatchView.Draw(_state);
        }
    }
}
