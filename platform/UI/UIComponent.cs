using HotSync.Platform.Graphics;

namespace HotSync.Platform.UI;

/// <summary>
/// A view: a background and named children. Made full-screen, its background covers the whole
/// screen and its content is scaled to fit and centred, keeping its proportions.
/// </summary>
public sealed class UIComponent : UIObject
{
    private readonly List<UIObject> _children = [];

    /// <summary>The background's colour at the top (a vertical gradient to <see cref="BackgroundBottom"/>).</summary>
    public Color BackgroundTop { get; set; } = Color.Transparent;
    /// <summary>The background's colour at the bottom.</summary>
    public Color BackgroundBottom { get; set; } = Color.Transparent;

    /// <summary>True once <see cref="MakeFullScreen"/> ran.</summary>
    public bool IsFullScreen { get; private set; }

    /// <summary>The child elements, drawn in this order.</summary>
    public IReadOnlyList<UIObject> Children => _children;

    /// <summary>Makes the view cover the screen, whatever size the window has now or later.</summary>
    public void MakeFullScreen() => IsFullScreen = true;

    /// <summary>The first child named <paramref name="name"/>, or null.</summary>
    public UIObject? GetChild(string name) => _children.Find(c => c.Name == name);

    /// <summary>The child named <paramref name="name"/> as a <typeparamref name="T"/>; fails when absent or of another kind.</summary>
    public T GetChild<T>(string name) where T : UIObject => GetChild(name) switch
    {
        T child => child,
        null => throw new KeyNotFoundException($"View '{Name}' has no child '{name}'."),
        var other => throw new InvalidCastException($"Child '{name}' of view '{Name}' is a {other.GetType().Name}, not a {typeof(T).Name}."),
    };

    /// <summary>Adds <paramref name="child"/> on top of the existing children.</summary>
    public void AddChild(UIObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        _children.Add(child);
    }

    /// <summary>Draws the view and its children; called every frame by the panel that shows it.</summary>
    public void Draw() => Draw(UILayout.Identity);

    internal override void Draw(UILayout layout)
    {
        if (!Visible)
        {
            return;
        }
        if (IsFullScreen)
        {
            float screenWidth = Canvas.Width, screenHeight = Canvas.Height;
            Canvas.FillGradient(0, 0, screenWidth, screenHeight, BackgroundTop, BackgroundBottom);
            var scale = Width > 0 && Height > 0 ? Math.Min(screenWidth / Width, screenHeight / Height) : 1;
            layout = new UILayout(scale, (screenWidth - (Width * scale)) / 2, (screenHeight - (Height * scale)) / 2);
        }
        else
        {
            Canvas.FillGradient(layout.ToScreenX(X), layout.ToScreenY(Y), layout.ToScreen(Width), layout.ToScreen(Height),
                BackgroundTop, BackgroundBottom);
            layout = new UILayout(layout.Scale, layout.ToScreenX(X), layout.ToScreenY(Y));
        }
        foreach (var child in _children)
        {
            child.Draw(layout);
        }
    }
}
