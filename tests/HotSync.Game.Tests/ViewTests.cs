/*
 * Checks what a frame draws, and in which order, from the calls a recording canvas collects. A
 * later call paints over an earlier one, so a higher index in Canvas.Calls means nearer the
 * viewer. Tests set up the field or input, clear the recorded calls, run one Step and compare
 * indexes or texts.
 */
using HotSync.Platform.Input;
using Starfall.Model;
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class ViewTests : IDisposable
{
    private readonly EngineGame _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A still rock where the score line is written.</summary>
    private FallingObject RockUnderTheScore()
    {
        // Speed 0 keeps the rock where it was put through the next step, so LastShapeAt can find
        // it by its exact coordinates.
        var rock = _engine.Scene.GetComponent<FieldComponent>()!.Add(FallingKind.Rock, 80, speed: 0, radius: 28);
        rock.Y = 30;
        return rock;
    }

    /// <summary>
    /// The last matching circle counts, so whatever is compared with it must come after every
    /// circle drawn at that centre. The result is -1 when there is none.
    /// </summary>
    private int LastShapeAt(FallingObject item) =>
        _engine.Canvas.Calls.FindLastIndex(c => c.Kind == RecordingCanvas.Circle && c.X == item.X && c.Y == item.Y);

    /// <summary>
    /// Calls without text have a null Text, which the comparison with true turns into no match. The
    /// result is -1 when no text starts this way.
    /// </summary>
    private int FirstText(string start) =>
        _engine.Canvas.Calls.FindIndex(c => c.Text?.StartsWith(start, StringComparison.Ordinal) == true);

    [Fact]
    public void Frame_ObjectUnderTheScoreLine_IsDrawnBeforeEveryTextOfTheHud()
    {
        var rock = RockUnderTheScore();
        _engine.Canvas.Calls.Clear();

        _engine.Step();

        var rockAt = LastShapeAt(rock);
        Assert.True(rockAt >= 0, "the rock was drawn");
        // The index is attached before the filter, so it stays a position in the full call list
        // and can be compared with rockAt.
        var texts = _engine.Canvas.Calls.Select((c, i) => (c.Text, Index: i)).Where(t => t.Text is not null).ToList();
        Assert.Contains(texts, t => t.Text == "SCORE 0");
        Assert.Contains(texts, t => t.Text == "LEVEL 1");
        Assert.Contains(texts, t => t.Text == "BEST 0");
        Assert.Contains(texts, t => t.Text!.StartsWith("Esc pause", StringComparison.Ordinal) && t.Text.Contains("Q quit", StringComparison.Ordinal));
        Assert.All(texts, t => Assert.True(t.Index > rockAt, $"\"{t.Text}\" was drawn before the rock over it"));
    }

    /// <summary>
    /// The rows tell level from score: two hits of 3 points give 6 but stay on level 1, while five
    /// hits of 1 point give 5 and reach level 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "SCORE 1", "LEVEL 1", "BEST 1")]
    [InlineData(2, 3, "SCORE 6", "LEVEL 1", "BEST 6")]
    [InlineData(5, 1, "SCORE 5", "LEVEL 2", "BEST 5")]
    public void Frame_AfterHits_TheHudShowsTheNewNumbersNotTheOnesItDrewBefore(int hits, int points, string score, string level, string best)
    {
        // The HUD has drawn its first numbers, so that what it keeps from them is in place.
        _engine.Step();
        for (var i = 0; i < hits; i++)
        {
            GameHarness.Kill(points);
        }
        // Without this, the first frame's "SCORE 0" would still be in the list and the last
        // assertion would fail.
        _engine.Canvas.Calls.Clear();

        _engine.Step();

        var texts = _engine.Canvas.Calls.Select(c => c.Text).OfType<string>().ToList();
        Assert.Contains(score, texts);
        Assert.Contains(level, texts);
        Assert.Contains(best, texts);
        Assert.DoesNotContain("SCORE 0", texts);
    }

    [Fact]
    public void Frame_Paused_DrawsThePauseScreenOverTheFieldAndTheHud()
    {
        var rock = RockUnderTheScore();
        _engine.Input.Press(Key.Escape);
        _engine.Canvas.Calls.Clear();

        _engine.Step();

        Assert.True(_engine.Round.Paused);
        // The dimming layer is recognised as the rectangle that covers the whole playfield from
        // its origin. If it is missing, dim is -1 and the comparisons below fail, as -1 exceeds no
        // index.
        var dim = _engine.Canvas.Calls.FindIndex(c => c.Kind == RecordingCanvas.Rectangle && c is { X: 0, Y: 0, Width: Playfield.Width, Height: Playfield.Height });
        var title = FirstText("PAUSED");
        Assert.True(dim > LastShapeAt(rock) && dim > FirstText("SCORE"), "the pause screen dims the field and the score line");
        Assert.True(title > dim, "the pause screen's title is on its dimmed background");
        Assert.True(FirstText("Esc to play on") > dim);
        Assert.True(FirstText("Q to quit") > dim);
    }
}
