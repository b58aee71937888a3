using System.Globalization;
using Core;
using HotSync.Platform.Graphics;
using Starfall.Model;
using Starfall.Shared;

namespace Starfall.View;

/// <summary>
/// Draws the heads-up display: score, level and best, the countdown, the level banner, the game-over
/// screen, the line of keys and the pause screen.
/// </summary>
internal static class HudPainter
{
    /// <summary>The hint line at the bottom of the screen.</summary>
    public const string KeysHint = "Esc pause  \u00B7  Q quit";

    /// <summary>The title of the pause screen.</summary>
    public const string PausedTitle = "PAUSED";

    private static readonly NumberText s_score = new((score, _) => Invariant($"SCORE {score}"));
    private static readonly NumberText s_level = new((level, _) => Invariant($"LEVEL {level}"));
    private static readonly NumberText s_best = new((best, _) => Invariant($"BEST {best}"));
    private static readonly NumberText s_countdown = new((value, _) => value.ToString(CultureInfo.InvariantCulture));
    private static readonly NumberText s_result = new((score, level) => Invariant($"Score {score}   Level {level}"));
    private static readonly NumberText s_bestResult = new((best, _) => Invariant($"Best {best}"));

    public static void DrawScoreLine(ScoreComponent score, Theme theme)
    {
        DrawOverField(s_score.For(score.Score), 24, 18, 30, theme.Text, theme);
        var level = s_level.For(score.Level);
        DrawOverField(level, (Playfield.Width - Canvas.MeasureText(level, 30).X) / 2, 18, 30, theme.Accent, theme);
        var best = s_best.For(score.Best);
        DrawOverField(best, Playfield.Width - 24 - Canvas.MeasureText(best, 30).X, 18, 30, theme.Text, theme);
    }

    /// <summary>Text with a dark shadow, which keeps it readable where a falling object passes under it.</summary>
    private static void DrawOverField(string text, float x, float y, float size, Color color, Theme theme)
    {
        Canvas.DrawText(text, x + 2, y + 2, size, theme.SkyTop with { A = 0.85f });
        Canvas.DrawText(text, x, y, size, color);
    }

    public static void DrawPhase(RoundComponent round, ScoreComponent score, Theme theme)
    {
        var shown = round.PlayNow() - round.PhaseStartedAt;
        switch (round.Phase)
        {
            case GamePhase.Countdown when round.CountdownValue > 0:
                DrawCentred(s_countdown.For(round.CountdownValue), 270, 140, theme.Text);
                DrawCentred("GET READY", 430, 32, theme.Accent);
                break;
            case GamePhase.LevelUp:
                // The banner slides in over its first 200 ms.
                var slide = Math.Clamp(shown / 200f, 0, 1);
                DrawCentred(s_level.For(score.Level), 250 + (40 * (1 - slide)), 96, theme.Accent with { A = slide });
                DrawCentred("faster now", 360, 30, theme.Text with { A = slide });
                break;
            case GamePhase.GameOver:
                DrawGameOver(score, theme);
                break;
        }
    }

    /// <summary>
    /// The keys that are not on any other screen, in a quiet line at the bottom, on a plate of the sky's
    /// top colour: the bottom of the sky is light in some themes (dusk's orange), and pale text alone
    /// would be lost on it.
    /// </summary>
    public static void DrawHint(Theme theme)
    {
        const float size = 18;
        var width = Canvas.MeasureText(KeysHint, size).X;
        var x = Playfield.Width - 20 - width;
        var y = Playfield.Height - size - 12;
        Canvas.FillRectangle(x - 10, y - 5, width + 20, size + 10, theme.SkyTop with { A = 0.75f }, roundness: 0.5f);
        Canvas.DrawText(KeysHint, x, y, size, theme.Text with { A = 0.9f });
    }

    /// <summary>The pause screen over everything else.</summary>
    public static void DrawPaused(Theme theme)
    {
        Canvas.FillRectangle(0, 0, Playfield.Width, Playfield.Height, Color.Black with { A = 0.55f });
        Canvas.FillRectangle(440, 230, 400, 240, theme.SkyTop with { A = 0.92f }, roundness: 0.12f);
        DrawCentred(PausedTitle, 262, 72, theme.Accent);
        DrawCentred("Esc to play on", 362, 30, theme.Text);
        DrawCentred("Q to quit", 408, 30, theme.Text);
    }

    private static void DrawGameOver(ScoreComponent score, Theme theme)
    {
        Canvas.FillRectangle(0, 0, Playfield.Width, Playfield.Height, Color.Black with { A = 0.55f });
        Canvas.FillRectangle(390, 190, 500, 330, theme.SkyTop with { A = 0.92f }, roundness: 0.12f);
        DrawCentred("GAME OVER", 220, 72, theme.Accent);
        DrawCentred(s_result.For(score.Score, score.Level), 320, 34, theme.Text);
        DrawCentred(score.NewBest ? "New best score!" : s_bestResult.For(score.Best), 370, 30, theme.Accent);
        DrawCentred("Click or press Space to play again", 450, 26, theme.Text);
    }

    private static void DrawCentred(string text, float y, float size, Color color) =>
        Canvas.DrawText(text, (Playfield.Width - Canvas.MeasureText(text, size).X) / 2, y, size, color);

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
