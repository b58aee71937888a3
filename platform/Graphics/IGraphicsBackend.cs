/*
 * Canvas forwards its drawing calls to one implementation of this contract, and Texture uses the
 * same one to upload and release images, so swapping it through Canvas.Use redirects both.
 */
using System.Numerics;

namespace HotSync.Platform.Graphics;

/// <summary>What the canvas draws with: Raylib in a window, nothing headless.</summary>
internal interface IGraphicsBackend
{
    int Width { get; }
    int Height { get; }
    void FillRectangle(float x, float y, float width, float height, Color color, float roundness);
    void FillGradient(float x, float y, float width, float height, Color top, Color bottom);
    void FillCircle(float x, float y, float radius, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, float x, float y, float size, Color color, Font? font);
    Vector2 MeasureText(string text, float size, Font? font);
    void DrawTexture(Texture texture, float x, float y, float scale, Color tint);
    /// <summary>
    /// The handle is opaque to Texture, which hands it back to ReleaseTexture; null makes Texture
    /// try the PNG header for the size.
    /// </summary>
    object? UploadTexture(byte[] data, string fileType, out int width, out int height);
    void ReleaseTexture(object handle);
}
