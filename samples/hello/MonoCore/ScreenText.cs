using Hello.CommonCore;
using HotSync.Platform.Graphics;

namespace Hello.MonoCore;

/// <summary>Text placed relative to the screen.</summary>
public static class ScreenText
{
    /// <summary>Draws <paramref name="text"/> centred horizontally with its top at <paramref name="y"/>.</summary>
    public static void Centred(string text, float y, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = Canvas.MeasureText(text, size).X;
        Canvas.DrawText(text, (Canvas.Width - width) / 2f, y, size, color);
    }

    /// <summary>A centred title line.</summary>
    public static void Title(string text, float y, Color color) => Centred(text, y, TextSizes.Title, color);

    /// <summary>A centred line of body text.</summary>
    public static void Body(string text, float y, Color color) => Centred(text, y, TextSizes.Body, color);

    /// <summary>A centred line of small text.</summary>
    public static void Small(string text, float y, Color color) => Centred(text, y, TextSizes.Small, color);
}
