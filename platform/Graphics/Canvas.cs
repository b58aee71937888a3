using System.Numerics;

namespace HotSync.Platform.Graphics;

/// <summary>
/// The drawing API for game code and the UI toolkit. Coordinates are screen pixels from the
/// top-left corner. In a window Raylib draws; headless every call does nothing.
/// Call it from <c>Behaviour.Draw</c>.
/// </summary>
public static class Canvas
{
    private static IGraphicsBackend s_backend = new NullGraphics(1280, 720);

    /// <summary>Screen width in pixels.</summary>
    public static int Width => s_backend.Width;

    /// <summary>Screen height in pixels.</summary>
    public static int Height => s_backend.Height;

    /// <summary>
    /// The font text is drawn with when a call names none (the launcher's package font); null: the built-in
    /// font. Set by the launcher alone, so that it stays the same across generations of game code.
    /// </summary>
    public static Font? DefaultFont { get; internal set; }

    /// <summary>Fills a rectangle; <paramref name="roundness"/> from 0 (square) to 1 (fully rounded ends).</summary>
    public static void FillRectangle(float x, float y, float width, float height, Color color, float roundness = 0) =>
        s_backend.FillRectangle(x, y, width, height, color, roundness);

    /// <summary>Fills a rectangle with a vertical gradient.</summary>
    public static void FillGradient(float x, float y, float width, float height, Color top, Color bottom) =>
        s_backend.FillGradient(x, y, width, height, top, bottom);

    /// <summary>Fills a circle of <paramref name="radius"/> pixels centred at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void FillCircle(float x, float y, float radius, Color color) => s_backend.FillCircle(x, y, radius, color);

    /// <summary>Draws a line <paramref name="thickness"/> pixels wide from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        s_backend.DrawLine(from, to, thickness, color);

    /// <summary>Draws text with its top-left corner at (x, y); <paramref name="size"/> is the line height in pixels.</summary>
    public static void DrawText(string text, float x, float y, float size, Color color, Font? font = null) =>
        s_backend.DrawText(text, x, y, size, color, font ?? DefaultFont);

    /// <summary>The width and height <see cref="DrawText"/> would cover.</summary>
    public static Vector2 MeasureText(string text, float size, Font? font = null) =>
        s_backend.MeasureText(text, size, font ?? DefaultFont);

    /// <summary>Draws <paramref name="texture"/> with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>), scaled by <paramref name="scale"/> and tinted by <paramref name="tint"/> (white, no tint, when null).</summary>
    public static void DrawTexture(Texture texture, float x, float y, float scale = 1, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        s_backend.DrawTexture(texture, x, y, scale, tint ?? Color.White);
    }

    internal static IGraphicsBackend Backend => s_backend;

    internal static void Use(IGraphicsBackend backend) => s_backend = backend;
}
