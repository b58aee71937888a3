using HotSync.Platform.Graphics;

namespace HotSync.Platform.UI;

/// <summary>How a text field places its text inside its box.</summary>
public enum TextAlign
{
    /// <summary>Aligned to the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Aligned to the right edge.</summary>
    Right,
}

/// <summary>A line of text in a colour, aligned in its box and centred vertically.</summary>
public sealed class UITextField : UIObject
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";
    /// <summary>The text's colour.</summary>
    public Color Color { get; set; } = Color.Black;

    /// <summary>Line height in design pixels.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>How the text is aligned within the element.</summary>
    public TextAlign Align { get; set; }

    /// <summary>The font to draw with; null: the canvas's default font.</summary>
    public Font? Font { get; set; }

    internal override void Draw(UILayout layout)
    {
        if (!Visible || Text.Length == 0)
        {
            return;
        }
        var size = layout.ToScreen(FontSize);
        var extent = Canvas.MeasureText(Text, size, Font);
        float boxX = layout.ToScreenX(X), boxWidth = layout.ToScreen(Width);
        var x = Align switch
        {
            TextAlign.Center => boxX + ((boxWidth - extent.X) / 2),
            TextAlign.Right => boxX + boxWidth - extent.X,
            _ => boxX,
        };
        var y = layout.ToScreenY(Y) + ((layout.ToScreen(Height) - extent.Y) / 2);
        Canvas.DrawText(Text, x, y, size, Color, Font);
    }
}
