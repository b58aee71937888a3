using System.Buffers.Binary;

namespace HotSync.Platform.Graphics;

/// <summary>An image decoded from bytes (PNG, JPEG, BMP ...) and ready to draw.</summary>
public sealed class Texture : IDisposable
{
    /// <summary>The backend's handle, or null headless and once disposed.</summary>
    private object? _handle;

    private Texture(object? handle, int width, int height)
    {
        _handle = handle;
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    internal object? Handle => _handle;

    /// <summary>
    /// Decodes <paramref name="data"/>; <paramref name="fileType"/> is the format's file
    /// extension (".png"). Headless, only a PNG's size is read and nothing is decoded.
    /// </summary>
    public static Texture FromBytes(byte[] data, string fileType = ".png")
    {
        ArgumentNullException.ThrowIfNull(data);
        var handle = Canvas.Backend.UploadTexture(data, fileType, out var width, out var height);
        if (handle is null && !TryReadPngSize(data, out width, out height))
        {
            width = 0;
            height = 0;
        }
        return new Texture(handle, width, height);
    }

    /// <summary>Releases the image; drawing the texture afterwards draws nothing.</summary>
    public void Dispose()
    {
        if (_handle is not null)
        {
            Canvas.Backend.ReleaseTexture(_handle);
            _handle = null;
        }
    }

    private static bool TryReadPngSize(byte[] data, out int width, out int height)
    {
        // Signature (8 bytes), then the IHDR chunk: length, "IHDR", width, height (big-endian).
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        width = height = 0;
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            return false;
        }
        width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
        return true;
    }
}
