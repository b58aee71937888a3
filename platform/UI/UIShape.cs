using HotSync.Platform.Graphics;

namespace HotSync.Platform.UI;

/// <summary>A filled rectangle, optionally with rounded corners: panels, rules and decoration.</summary>
public sealed class UIShape : UIObject
{
    /// <summary>The fill colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0 for square corners, 1 for fully rounded ends.</summary>
    public float Roundness { get; set; }

    internal override void Draw(UILayout layout)
    {
        if (Visible)
        {
            Canvas.FillRectangle(layout.ToScreenX(X), layout.ToScreenY(Y), layout.ToScreen(Width), layout.ToScreen(Height), Color, Roundness);
        }
    }
}
