using System.Reflection;
using HotSync.Platform.Graphics;

namespace Starfall.View;

/// <summary>The colours the game is drawn in; one is chosen when the module is built.</summary>
public sealed record Theme(
    string Name,
    Color SkyTop,
    Color SkyBottom,
    Color Star,
    Color Ship,
    Color ShipTrim,
    Color Shot,
    Color Rock,
    Color RockShade,
    Color Crystal,
    Color Shield,
    Color Text,
    Color Accent)
{
    public static readonly Theme Night = new(
        "night",
        SkyTop: Color.FromHex("#070B1E"),
        SkyBottom: Color.FromHex("#1F1646"),
        Star: Color.FromHex("#C9D6FF"),
        Ship: Color.FromHex("#5CE1E6"),
        ShipTrim: Color.FromHex("#1B7F9E"),
        Shot: Color.FromHex("#FFE066"),
        Rock: Color.FromHex("#9A8572"),
        RockShade: Color.FromHex("#5E4F43"),
        Crystal: Color.FromHex("#7CF5C8"),
        Shield: Color.FromHex("#5CE1E655"),
        Text: Color.FromHex("#F4F6FF"),
        Accent: Color.FromHex("#FF6F91"));

    public static readonly Theme Dusk = new(
        "dusk",
        SkyTop: Color.FromHex("#2D1245"),
        SkyBottom: Color.FromHex("#F08A5D"),
        Star: Color.FromHex("#FFE3C4"),
        Ship: Color.FromHex("#FFF1C1"),
        ShipTrim: Color.FromHex("#B83B5E"),
        Shot: Color.FromHex("#FFFFFF"),
        Rock: Color.FromHex("#6A2C70"),
        RockShade: Color.FromHex("#3F1A44"),
        Crystal: Color.FromHex("#F9ED69"),
        Shield: Color.FromHex("#FFF1C155"),
        Text: Color.FromHex("#FFFFFF"),
        Accent: Color.FromHex("#F9ED69"));

    /// <summary>
    /// The theme this module was built with (the build's <c>GameTheme</c> property, stored as
    /// the module's metadata); the night theme when the metadata names none it knows.
    /// </summary>
    public static Theme Current { get; } = ByName(BuiltThemeName());

    /// <summary>The theme called <paramref name="name"/>, or the night theme.</summary>
    public static Theme ByName(string? name) =>
        string.Equals(name, Dusk.Name, StringComparison.Ordinal) ? Dusk : Night;

    private static string? BuiltThemeName() =>
        typeof(Theme).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameTheme")?.Value;
}
