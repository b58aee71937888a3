using HotSync.Platform.Engine;
using HotSync.Platform.Graphics;
using HotSync.Platform.Scene;

/// <summary>
/// The line saying that the installed version plays without the server, kept over the entered game for a
/// few seconds. Objects draw in the order they were made, so once the game is entered its own objects
/// cover the loading view, and the same line on the view alone would be gone at once.
/// </summary>
internal sealed class PlayingInstalledNote : Behaviour
{
    public const string ObjectName = "PlayingInstalledNote";

    /// <summary>How long the line stays over the game.</summary>
    public const float ShownSeconds = 6;

    private static readonly Color s_strip = new(0, 0, 0, 0.55f);
    private static readonly Color s_text = new(0.95f, 0.95f, 0.95f, 1);

    private float _left = ShownSeconds;

    public string Text { get; private set; } = "";

    /// <summary>Shows <paramref name="text"/> in a strip at the bottom of the screen, over everything made before this call.</summary>
    public static void Show(string text) => new SceneObject(ObjectName).AddBehaviour<PlayingInstalledNote>().Text = text;

    protected internal override void Update()
    {
        _left -= GameTime.DeltaTime;
        if (_left <= 0)
        {
            SceneObject.Destroy();
        }
    }

    protected internal override void Draw()
    {
        // The loading view's design is 720 high: the strip and its text scale with the screen as the view does.
        var scale = Canvas.Height / 720f;
        var size = 19 * scale;
        var height = 36 * scale;
        Canvas.FillRectangle(0, Canvas.Height - height, Canvas.Width, height, s_strip);
        var extent = Canvas.MeasureText(Text, size);
        Canvas.DrawText(Text, (Canvas.Width - extent.X) / 2, Canvas.Height - ((height + extent.Y) / 2), size, s_text);
    }
}
