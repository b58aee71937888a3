using System.Globalization;
using Core;
using HotSync.Platform.Engine;
using HotSyncGame.CommonCore;
using HotSyncGame.Model;
using Mono;

namespace HotSyncGame.Common;

/// <summary>
/// The rules as a component of the <see cref="GameScene"/>: each update pass advances the round unless
/// it is paused, and a message (the welcome, a cheer every fifth star) shows for a moment, cleared by a
/// task routine that waits on the scene's <see cref="TimerComponent"/>.
/// </summary>
public sealed class CatchSystem : Entity
{
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => _ = ShowAsync(GameTexts.Welcome);

    [CustomMethod(CustomMethodType.Update)]
    public void Update()
    {
        var game = Game;
        if (game.Paused)
        {
            return;
        }
        var caught = game.State.Score;
        CatchRules.Advance(game.State, game.Input, GameTime.DeltaTime);
        if (game.State.Score != caught && game.State.Score % 5 == 0)
        {
            _ = ShowAsync(string.Format(CultureInfo.InvariantCulture, GameTexts.Cheer, game.State.Score));
        }
    }

    private CatchComponent Game => Parent?.GetComponent<CatchComponent>()
        ?? throw new InvalidOperationException("CatchSystem needs a CatchComponent on its scene; add it first.");

    /// <summary>Shows <paramref name="message"/> for <see cref="GameTexts.MessageMs"/>, unless a later one replaces it.</summary>
    private async CTask ShowAsync(string message)
    {
        var game = Game;
        var number = ++game.MessageNumber;
        game.Message = message;
        await Parent!.GetComponent<TimerComponent>()!.WaitAsync(GameTexts.MessageMs);
        if (!IsDisposed && game.MessageNumber == number)
        {
            game.Message = null;
        }
    }
}
