namespace HotSync.Tool.Publish;

/// <summary>
/// Looks for the start of a PEM private key ("-----BEGIN PRIVATE KEY-----", "-----BEGIN EC PRIVATE
/// KEY-----", "-----BEGIN OPENSSH PRIVATE KEY-----", ...) in bytes that arrive in pieces: a key in the
/// content would be downloaded by every player. A marker split across two pieces is still found.
/// </summary>
internal sealed class PrivateKeyDetector
{
    private const int MaxLabelLength = 64;

    private static readonly byte[] s_begin = "-----BEGIN "u8.ToArray();
    private static readonly byte[] s_dashes = "-----"u8.ToArray();
    private static readonly byte[] s_privateKey = "PRIVATE KEY"u8.ToArray();

    /// <summary>The longest marker looked for; this many bytes less one are kept from one piece to the next.</summary>
    private static readonly int s_maxMarkerLength = s_begin.Length + MaxLabelLength + s_dashes.Length;

    /// <summary>The last bytes of the pieces seen so far (fewer than a marker), which a marker may start in.</summary>
    private readonly byte[] _tail = new byte[s_maxMarkerLength - 1];

    private int _tailLength;

    /// <summary>The marker found, e.g. "-----BEGIN RSA PRIVATE KEY-----"; null while none was.</summary>
    public string? Found { get; private set; }

    /// <summary>Examines the next piece of the bytes.</summary>
    public void Append(ReadOnlySpan<byte> piece)
    {
        if (Found != null || piece.IsEmpty)
        {
            return;
        }
        if (_tailLength > 0)
        {
            // Only a marker that starts in the tail and ends in this piece is new here.
            var seam = new byte[_tailLength + Math.Min(piece.Length, s_maxMarkerLength)];
            _tail.AsSpan(0, _tailLength).CopyTo(seam);
            piece[..(seam.Length - _tailLength)].CopyTo(seam.AsSpan(_tailLength));
            Found = FindMarker(seam);
        }
        Found ??= FindMarker(piece);
        KeepTail(piece);
    }

    /// <summary>The marker in <paramref name="bytes"/>, or null.</summary>
    public static string? FindMarker(ReadOnlySpan<byte> bytes)
    {
        var offset = 0;
        while (true)
        {
            var at = bytes[offset..].IndexOf(s_begin);
            if (at < 0)
            {
                return null;
            }
            var start = offset + at;
            var label = bytes[(start + s_begin.Length)..];
            var length = 0;
            while (length < label.Length && length <= MaxLabelLength && IsLabelByte(label[length]))
            {
                length++;
            }
            if (length <= MaxLabelLength
                && label[length..].StartsWith(s_dashes)
                && label[..length].IndexOf(s_privateKey) >= 0)
            {
                return System.Text.Encoding.ASCII.GetString(bytes.Slice(start, s_begin.Length + length + s_dashes.Length));
            }
            offset = start + 1;
        }
    }

    // PEM labels are upper-case words: "PRIVATE KEY", "ENCRYPTED PRIVATE KEY", "PGP PRIVATE KEY BLOCK".
    private static bool IsLabelByte(byte value) => value is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9') or (byte)' ';

    private void KeepTail(ReadOnlySpan<byte> piece)
    {
        if (piece.Length >= _tail.Length)
        {
            piece[^_tail.Length..].CopyTo(_tail);
            _tailLength = _tail.Length;
            return;
        }
        var keep = Math.Min(_tailLength, _tail.Length - piece.Length);
        _tail.AsSpan(_tailLength - keep, keep).CopyTo(_tail);
        piece.CopyTo(_tail.AsSpan(keep));
        _tailLength = keep + piece.Length;
    }
}
