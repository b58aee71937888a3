using HotSync.Platform.Graphics;

namespace HotSync.Platform.UI;

/// <summary>
/// A horizontal bar filled by the share of <see cref="Value"/> between <see cref="Min"/> and
/// <see cref="Max"/>. The value is kept as set, beyond the range too; only the drawing clamps.
/// </summary>
public sealed class UIProgressBar : UIObject
{
    /// <summary>The value at which the bar is empty.</summary>
    public double Min { get; set; }
    /// <summary>The value at which the bar is full.</summary>
    public double Max { get; set; } = 100;
    /// <summary>The current value; drawn clamped between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public double Value { get; set; }

    /// <summary>The colour of the bar's empty track.</summary>
    public Color TrackColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    /// <summary>The colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(0.2f, 0.45f, 0.9f);

    /// <summary>0 for square ends, 1 for fully rounded ones.</summary>
    public float Roundness { get; set; }

    /// <summary>The filled share, from 0 to 1.</summary>
    public double Fraction => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;

    internal override void Draw(UILayout layout)
    {
        if (!Visible)
        {
            return;
        }
        float x = layout.ToScreenX(X), y = layout.ToScreenY(Y), width = layout.ToScreen(Width), height = layout.ToScreen(Height);
        Canvas.FillRectangle(x, y, width, height, TrackColor, Roundness);
        var filled = (float)(width * Fraction);
        if (filled >= 1)
        {
            // A rounded fill narrower than its height would bulge past the track's ends.
            Canvas.FillRectangle(x, y, Math.Max(filled, Math.Min(height, width)), height, FillColor, Roundness);
        }
    }
}
