/*
 * Canvas starts with this backend, so drawing calls made before Canvas.Use installs another one
 * are harmless, and layout code still gets a fixed screen size and plausible text sizes.
 */
using System.Numerics;

namespace HotSync.Platform.Graphics;

/// <summary>Headless drawing: every call does nothing; text is measured from a fixed glyph width.</summary>
internal sealed class NullGraphics(int width, int height) : IGraphicsBackend
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public void FillRectangle(float x, float y, float width, float height, Color color, float roundness)
    {
    }

    public void FillGradient(float x, float y, float width, float height, Color top, Color bottom)
    {
    }

    public void FillCircle(float x, float y, float radius, Color color)
    {
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public void DrawText(string text, float x, float y, float size, Color color, Font? font)
    {
    }

    /// <summary>
    /// Font and glyph shapes are ignored: four characters at size 20 measure 4 * 20 * 0.55 = 44 by
    /// 20 pixels.
    /// </summary>
    public Vector2 MeasureText(string text, float size, Font? font) => new(text.Length * size * 0.55f, size);

    public void DrawTexture(Texture texture, float x, float y, float scale, Color tint)
    {
    }

    public object? UploadTexture(byte[] data, string fileType, out int width, out int height)
    {
        // Texture.FromBytes replaces these zeros with a PNG's header size when the handle is null.
        width = height = 0;
        return null;
    }

    public void ReleaseTexture(object handle)
    {
    }
}
