using HotSync.Platform.Graphics;
using HotSync.Platform.UI;

namespace HotSync.Launcher.Hosting;

/// <summary>
/// A game's own look of the loading screen, from the "branding" entry of the settings file: the title
/// and subtitle texts, the background's two colours (top and bottom of its gradient) and the progress
/// bar's fill and track colours, each "#RRGGBB" or "#RRGGBBAA". An entry left out keeps the loading
/// view's own. The status text keeps its colours, which tell the launch's state.
/// </summary>
public sealed record LauncherBranding
{
    /// <summary>The view's child that shows the title.</summary>
    public const string TitleChild = "title";

    /// <summary>The view's child that shows the subtitle.</summary>
    public const string SubtitleChild = "subtitle";

    /// <summary>The view's progress bar.</summary>
    public const string BarChild = "n1";

    /// <summary>The title text, also the window's title; null keeps the view's own (and "HotSync" on the window).</summary>
    public string? Title { get; init; }

    public string? Subtitle { get; init; }

    public string? Background { get; init; }

    public string? BackgroundBottom { get; init; }

    public string? Bar { get; init; }

    public string? BarTrack { get; init; }

    /// <summary>Checks every colour; fails with <see cref="SettingsException"/> naming the first that is not one.</summary>
    public void Validate()
    {
        foreach (var (name, value) in Colours())
        {
            if (value is not null)
            {
                _ = ParseColour(name, value);
            }
        }
    }

    /// <summary>Puts the branding onto the loading view; a child the view lacks is left alone.</summary>
    public void ApplyTo(UIComponent view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (Title is not null && view.GetChild(TitleChild) is UITextField title)
        {
            title.Text = Title;
        }
        if (Subtitle is not null && view.GetChild(SubtitleChild) is UITextField subtitle)
        {
            subtitle.Text = Subtitle;
        }
        if (Background is not null)
        {
            view.BackgroundTop = ParseColour(nameof(Background), Background);
            // One colour given: a plain background rather than a gradient into the view's own bottom.
            view.BackgroundBottom = BackgroundBottom is null ? view.BackgroundTop : ParseColour(nameof(BackgroundBottom), BackgroundBottom);
        }
        else if (BackgroundBottom is not null)
        {
            view.BackgroundBottom = ParseColour(nameof(BackgroundBottom), BackgroundBottom);
        }
        if (view.GetChild(BarChild) is UIProgressBar bar)
        {
            if (Bar is not null)
            {
                bar.FillColor = ParseColour(nameof(Bar), Bar);
            }
            if (BarTrack is not null)
            {
                bar.TrackColor = ParseColour(nameof(BarTrack), BarTrack);
            }
        }
    }

    private IEnumerable<(string Name, string? Value)> Colours() =>
        [(nameof(Background), Background), (nameof(BackgroundBottom), BackgroundBottom), (nameof(Bar), Bar), (nameof(BarTrack), BarTrack)];

    private static Color ParseColour(string name, string value)
    {
        try
        {
            return Color.FromHex(value);
        }
        catch (FormatException ex)
        {
            throw new SettingsException($"Branding {name}: {ex.Message}", ex);
        }
    }
}
