namespace HotSync.Platform.UI;

/// <summary>One element of a UI view, placed in its view's design coordinates.</summary>
public abstract class UIObject
{
    /// <summary>The element's name within its view (what lookups by name find).</summary>
    public string Name { get; init; } = "";
    /// <summary>Left edge, in pixels from the view's left.</summary>
    public float X { get; set; }
    /// <summary>Top edge, in pixels from the view's top.</summary>
    public float Y { get; set; }
    /// <summary>Width in pixels.</summary>
    public float Width { get; set; }
    /// <summary>Height in pixels.</summary>
    public float Height { get; set; }
    /// <summary>Whether the element (and its children) are drawn.</summary>
    public bool Visible { get; set; } = true;

    internal abstract void Draw(UILayout layout);
}

/// <summary>Maps a view's design coordinates to screen pixels: scale, then offset.</summary>
internal readonly record struct UILayout(float Scale, float OffsetX, float OffsetY)
{
    public static UILayout Identity => new(1, 0, 0);

    public float ToScreenX(float x) => OffsetX + (x * Scale);
    public float ToScreenY(float y) => OffsetY + (y * Scale);
    public float ToScreen(float length) => length * Scale;
}
