using HotSyncGame.Common;
using HotSyncGame.CommonCore;
using HotSyncGame.Model;

namespace HotSyncGame.Tests;

public sealed class CatchRulesTests
{
    // A star just above the basket's edge, the basket resting at the centre, one frame of a tenth of a second.
    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(Playfield.BasketWidth / 2, 1, 0)]
    [InlineData(Playfield.BasketWidth, 0, 0)]
    [InlineData(-Playfield.BasketWidth, 0, 0)]
    public void Advance_StarReachesTheBasketLine_ScoresOnlyWhenOverTheBasket(float offsetFromBasket, int score, int misses)
    {
        var state = new CatchState
        {
            StarX = (Playfield.Width / 2) + offsetFromBasket,
            StarY = Playfield.BasketY - Playfield.StarRadius - 1,
        };

        CatchRules.Advance(state, PlayerInput.None, 0.1f);

        Assert.Equal(score, state.Score);
        Assert.Equal(misses, state.Misses);
        // A caught star is replaced by a new one at the top; a missed one falls on.
        Assert.Equal(score == 1, state.StarY == 0);
    }
}
