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
/// from then on the game's code runs. Each frame reads the input, applies the rules and draws.
/// </summary>
public sealed class GameEntry : Behaviour
{
    private readonly InputReader _input = new();

    /// <summary>Null until <see cref="Start"/> has run.</summary>
    private CatchState? _state;

    protected override void Start()
    {
        _state = new CatchState();
        EngineLog.Info(GameTexts.EnteredLogLine);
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
