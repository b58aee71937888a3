namespace HotSync.Platform.UI;

/// <summary>One element of a UI view, placed in its view's design coordinates.</summary>
public abstract class UIObject
{
    public string Name { get; init; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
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
