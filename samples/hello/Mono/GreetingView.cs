using System.Globalization;
using Hello.Common;
using Hello.CommonCore;
using Hello.Model;
using Hello.MonoCore;
using HotSync.Platform.Graphics;

namespace Hello.Mono;

/// <summary>Draws the greeting screen: the title, a pulsing dot and the chain of loaded modules.</summary>
public static class GreetingView
{
    public static void Draw(GreetingState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var height = Canvas.Height;
        Canvas.FillGradient(0, 0, Canvas.Width, height, Palette.SkyTop, Palette.SkyBottom);

        ScreenText.Title(state.Title, height * 0.30f, state.TitleColor);
        ScreenText.Body(GreetingTexts.Subtitle, height * 0.30f + 90, Palette.Subtitle);

        // The dot grows and shrinks once per pulse.
        var swell = MathF.Sin(state.PulsePhase * MathF.PI);
        Canvas.FillCircle(Canvas.Width / 2f, height * 0.62f, 14 + (10 * swell), Palette.Pulse);

        ScreenText.Body(string.Join("  >  ", GreetingTexts.ModuleNames), height * 0.74f, Palette.Module);
        var running = string.Format(CultureInfo.InvariantCulture, "running for {0:0.0} s, pulse every {1} s", state.Elapsed, GreetingRules.PulsePeriod);
        ScreenText.Small(running, height * 0.80f, Palette.Subtitle);
    }
}
