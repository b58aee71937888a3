using System.Security.Cryptography;
using System.Text;

namespace HotSync.Platform.Security;

/// <summary>
/// Detached signatures over content files (the asset manifest and the version file): ECDSA on the
/// P-256 curve over the SHA-256 of the file's exact bytes. A signature file is one line of ASCII: the
/// base64 (standard alphabet, padded) of the 64-byte signature r || s, each half big-endian (the IEEE
/// P1363 form), followed by "\n". It lies beside the signed file under the signed file's name +
/// <see cref="FileSuffix"/>.
/// </summary>
/// <remarks>
/// An instance holds either a public key (it verifies) or a private key (it signs and verifies). It is
/// used from one thread at a time.
/// </remarks>
public sealed class ContentSignature : IDisposable
{
    /// <summary>Appended to a signed file's name to name its signature file ("MD5.txt.sig").</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The length of a raw signature: r and s, 32 bytes each.</summary>
    public const int SignatureLength = 64;

    private readonly ECDsa _key;

    private ContentSignature(ECDsa key, bool canSign)
    {
        _key = key;
        CanSign = canSign;
    }

    /// <summary>True when the instance holds the private key, so <see cref="Sign"/> works.</summary>
    public bool CanSign { get; }

    /// <summary>
    /// The lowercase hexadecimal SHA-256 of the public key's SubjectPublicKeyInfo bytes: the same for a
    /// private key and its public key, so a publisher can tell that both ends hold the same pair.
    /// </summary>
    public string PublicKeyFingerprint => Convert.ToHexStringLower(SHA256.HashData(_key.ExportSubjectPublicKeyInfo()));

    /// <summary>Makes a fresh P-256 key pair.</summary>
    public static ContentSignature Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256), canSign: true);

    /// <summary>Loads the public key of a "-----BEGIN PUBLIC KEY-----" (SubjectPublicKeyInfo) PEM text.</summary>
    /// <exception cref="ContentKeyException">
    /// The text holds no key, more than one, a private key, or a key that is not ECDSA P-256.
    /// </exception>
    public static ContentSignature FromPublicKeyPem(string pem) => new(PemKeyReader.Read(pem, wantPrivate: false), canSign: false);

    /// <summary>
    /// Loads the private key of an unencrypted "-----BEGIN PRIVATE KEY-----" (PKCS#8) PEM text; the
    /// "-----BEGIN EC PRIVATE KEY-----" form is read as well.
    /// </summary>
    /// <exception cref="ContentKeyException">
    /// The text holds no key, more than one, a public key, an encrypted key, or a key that is not ECDSA P-256.
    /// </exception>
    public static ContentSignature FromPrivateKeyPem(string pem) => new(PemKeyReader.Read(pem, wantPrivate: true), canSign: true);

    /// <summary>The private key as PKCS#8 PEM text.</summary>
    /// <exception cref="InvalidOperationException">The instance holds only a public key.</exception>
    public string ExportPrivateKeyPem()
    {
        RequirePrivateKey();
        return _key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>The public key as SubjectPublicKeyInfo PEM text.</summary>
    public string ExportPublicKeyPem() => _key.ExportSubjectPublicKeyInfoPem();

    /// <summary>The bytes of the signature file for <paramref name="data"/> (one base64 line ending in "\n").</summary>
    /// <exception cref="InvalidOperationException">The instance holds only a public key.</exception>
    public byte[] Sign(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        RequirePrivateKey();
        var signature = _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n");
    }

    /// <summary>
    /// True only when <paramref name="signatureFileBytes"/> is a signature file, as <see cref="Sign"/>
    /// writes it, of exactly <paramref name="data"/> under this key. The final "\n" (or "\r\n") may be
    /// missing; anything else that differs from that form (other white space, a byte order mark, another
    /// base64 spelling of the same bytes, a signature of another length) gives false. Garbage never throws.
    /// </summary>
    public bool Verify(byte[] data, byte[] signatureFileBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(signatureFileBytes);
        if (!TryDecodeSignatureFile(signatureFileBytes, out var signature))
        {
            return false;
        }
        try
        {
            return _key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _key.Dispose();

    // Accepts only the exact spelling Sign writes: re-encoding the decoded bytes must give the text back,
    // which refuses inner white space (the decoder would skip it) and non-zero padding bits.
    private static bool TryDecodeSignatureFile(ReadOnlySpan<byte> file, out byte[] signature)
    {
        signature = new byte[SignatureLength];
        var line = file.EndsWith("\r\n"u8) ? file[..^2] : file.EndsWith("\n"u8) ? file[..^1] : file;
        if (line.Length != ((SignatureLength + 2) / 3 * 4) || !Ascii.IsValid(line))
        {
            return false;
        }
        var text = Encoding.ASCII.GetString(line);
        return Convert.TryFromBase64String(text, signature, out var written)
            && written == SignatureLength
            && string.Equals(Convert.ToBase64String(signature), text, StringComparison.Ordinal);
    }

    private void RequirePrivateKey()
    {
        if (!CanSign)
        {
            throw new InvalidOperationException("this content signature holds only a public key");
        }
    }
}
