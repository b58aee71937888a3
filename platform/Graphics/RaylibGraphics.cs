/*
 * Translates the canvas calls into Raylib calls, which need an open window. Text drawing and
 * measuring both go through FontFor, so they agree on font, size and spacing. Textures travel as
 * boxed Texture2D handles that Texture owns, while the rasterised fonts belong to this class until
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace HotSync.Platform.Graphics;

/// <summary>Drawing in the Raylib window. Fonts are rasterised once per pixel size and kept.</summary>
internal sealed class RaylibGraphics : IGraphicsBackend, IDisposable
{
    /// <summary>Printable ASCII and Latin-1: every status text and label the launcher shows.</summary>
    private static readonly int[] s_codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];

    /// <summary>
    /// Keyed by rounded size, so 15.8 and 16.2 share the entry for 16.
    /// </summary>
    private readonly Dictionary<(string Path, int Size), RlFont> _fonts = [];

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void FillRectangle(float x, float y, float width, float height, Color color, float roundness)
    {
        var rectangle = new Rectangle(x, y, width, height);
        if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(rectangle, Math.Clamp(roundness, 0, 1), 16, ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleRec(rectangle, ToRaylib(color));
        }
    }

    /// <summary>
    /// Raylib takes whole pixels here: the position is truncated and the size rounded up, so a
    /// height of 10.2 fills 11 rows.
    /// </summary>
    public void FillGradient(float x, float y, float width, float height, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)x, (int)y, (int)MathF.Ceiling(width), (int)MathF.Ceiling(height), ToRaylib(top), ToRaylib(bottom));

    public void FillCircle(float x, float y, float radius, Color color) =>
        Raylib.DrawCircleV(new Vector2(x, y), radius, ToRaylib(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));

    public void DrawText(string text, float x, float y, float size, Color color, Font? font)
    {
        var (rlFont, spacing) = FontFor(font, size);
        // Whole-pixel positions and sizes keep the glyphs from being resampled between pixels and
        // blurred.
        Raylib.DrawTextEx(rlFont, text, new Vector2(MathF.Round(x), MathF.Round(y)), MathF.Round(size), spacing, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size, Font? font)
    {
        var (rlFont, spacing) = FontFor(font, size);
        return Raylib.MeasureTextEx(rlFont, text, MathF.Round(size), spacing);
    }

    public void DrawTexture(Texture texture, float x, float y, float scale, Color tint)
    {
        // A disposed texture has a null handle, fails this test and is skipped.
        if (texture.Handle is Texture2D handle)
        {
            Raylib.DrawTextureEx(handle, new Vector2(x, y), 0, scale, ToRaylib(tint));
        }
    }

    public object? UploadTexture(byte[] data, string fileType, out int width, out int height)
    {
        var image = Raylib.LoadImageFromMemory(fileType, data);
        // Raylib reports a failed decode as an empty image, not an exception.
        if (image.Width == 0 || image.Height == 0)
        {
            throw new FormatException($"The bytes are not a readable {fileType} image.");
        }
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            width = texture.Width;
            height = texture.Height;
            return texture;
        }
        finally
        {
            // The pixels now live in the texture, so the decoded copy is freed, also when the
            // upload throws.
            Raylib.UnloadImage(image);
        }
    }

    public void ReleaseTexture(object handle)
    {
        if (handle is Texture2D texture)
        {
            Raylib.UnloadTexture(texture);
        }
    }

    /// <summary>
    /// Call this while the window is still open, since unloading a font releases its glyph texture.
    /// The built-in font never enters the cache, so it stays untouched.
    /// </summary>
    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }
        _fonts.Clear();
    }

    private (RlFont Font, float Spacing) FontFor(Font? font, float size)
    {
        // At least 1, so a size such as 0.3 never asks for a zero-pixel font.
        var pixels = Math.Max(1, (int)MathF.Round(size));
        if (font is null)
        {
            // The built-in pixel font looks best with a tenth of its size between letters.
            return (Raylib.GetFontDefault(), pixels / 10f);
        }
        if (!_fonts.TryGetValue((font.Path, pixels), out var loaded))
        {
            // Only the listed codepoints are rasterised; characters outside them have no glyph of
            // their own.
            loaded = Raylib.LoadFontEx(font.Path, pixels, s_codepoints, s_codepoints.Length);
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            _fonts[(font.Path, pixels)] = loaded;
        }
        return (loaded, 0);
    }

    /// <summary>
    /// Components are clamped on the way: 0.5 becomes 128 and 1.2 becomes 255.
    /// </summary>
    private static RlColor ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
