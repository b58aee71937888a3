using Core;
using Starfall.Model;
using Starfall.Rules;
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class WorldTests
{
    [Fact]
    public void Dispose_TheWorld_TakesEveryRuleOffTheEventBus()
    {
        using var game = new GameHarness().Begin();
        game.Scene.Dispose();
        var next = GameWorld.Build(GameHarness.Quiet, game.Store);

        // A handler left behind by the first world would count this kill twice, or fail on its dead state.
        EventManager.Instance.Dispatch(CustomEventType.Kill, [2, 0f, 0f]);

        Assert.Equal(2, next.GetComponent<ScoreComponent>()!.Score);
        next.Dispose();
    }
}
