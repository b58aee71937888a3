using HotSync.Platform.Graphics;

namespace Hello.MonoCore;

/// <summary>The sample's colours.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.FromHex("#1B2A49");
    public static readonly Color SkyBottom = Color.FromHex("#3E5C8A");
    public static readonly Color Title = Color.FromHex("#FFF4D6");
    public static readonly Color Subtitle = Color.FromHex("#C9D6EA");
    public static readonly Color Module = Color.FromHex("#8FB3E0");
    public static readonly Color Pulse = Color.FromHex("#FFC857");

    /// <summary>The title colour of a theme given as "#RRGGBB"; blank gives <see cref="Title"/>.</summary>
    /// <exception cref="FormatException">The text is not a colour.</exception>
    public static Color TitleFor(string? theme) => string.IsNullOrWhiteSpace(theme) ? Title : Color.FromHex(theme);
}
