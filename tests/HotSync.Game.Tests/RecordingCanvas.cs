/*
 * Stands in for a real drawing surface of 1280 by 720 and turns each drawing call into a `Drawn`
 * record. `EngineGame` installs it as the canvas, so what the game's view draws can be read from
 * `Calls` afterwards.
 */
using System.Numerics;
using HotSync.Platform.Graphics;

namespace HotSync.Game.Tests;

/// <summary>One drawing call: what kind, where, and the text of a text.</summary>
internal readonly record struct Drawn(string Kind, float X, float Y, float Width, float Height, string? Text, Color Color);

/// <summary>A canvas that draws nothing and keeps every call in order; text is measured as headless.</summary>
internal sealed class RecordingCanvas : IGraphicsBackend
{
    public const string Rectangle = "rectangle";
    public const string Circle = "circle";
    public const string Text = "text";

    /// <summary>
    /// Grows across frames and is not cleared here, so a reader interested in one frame has to
    /// separate its calls.
    /// </summary>
    public List<Drawn> Calls { get; } = [];

    public int Width => 1280;
    public int Height => 720;

    public void FillRectangle(float x, float y, float width, float height, Color color, float roundness) =>
        Calls.Add(new(Rectangle, x, y, width, height, null, color));

    /// <summary>
    /// Only the top colour is kept.
    /// </summary>
    public void FillGradient(float x, float y, float width, float height, Color top, Color bottom) =>
        Calls.Add(new("gradient", x, y, width, height, null, top));

    /// <summary>
    /// Width and height both hold the radius, not the diameter, and x and y are stored as passed.
    /// </summary>
    public void FillCircle(float x, float y, float radius, Color color) => Calls.Add(new(Circle, x, y, radius, radius, null, color));

    /// <summary>
    /// Width and height are signed offsets: a line from (10, 10) to (4, 30) gives -6 and 20.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Calls.Add(new("line", from.X, from.Y, to.X - from.X, to.Y - from.Y, null, color));

    public void DrawText(string text, float x, float y, float size, Color color, Font? font) =>
        Calls.Add(new(Text, x, y, MeasureText(text, size, font).X, size, text, color));

    /// <summary>
    /// A fixed 0.55 of the size per character, whatever the font: five characters at size 20
    /// measure 55 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size, Font? font) => new(text.Length * size * 0.55f, size);

    public void DrawTexture(Texture texture, float x, float y, float scale, Color tint) => Calls.Add(new("texture", x, y, 0, 0, null, tint));

    public object? UploadTexture(byte[] data, string fileType, out int width, out int height)
    {
        width = height = 0;
        return null;
    }

    public void ReleaseTexture(object handle)
    {
    }
}
