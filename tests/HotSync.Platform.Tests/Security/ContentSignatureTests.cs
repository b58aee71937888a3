/*
 * Checks ContentSignature: creating keys, moving them through PEM text, signing bytes and
 * verifying the resulting signature file. Most tests generate a fresh key pair, sign s_manifest,
 * then change one thing (the data, the key or the spelling of the signature) and look at the
 * answer of Verify. A signature that does not fit gives false, an unusable PEM text throws
 * ContentKeyException with the reason, and a private operation on a public key throws
 * InvalidOperationException. The helpers at the end build the malformed or foreign inputs.
 */
using System.Security.Cryptography;
using System.Text;
using HotSync.Platform.Security;

namespace HotSync.Platform.Tests.Security;

public sealed class ContentSignatureTests
{
    /// <summary>
    /// Shared by the tests as the data to sign, so a test that alters bytes has to work on a clone.
    /// </summary>
    private static readonly byte[] s_manifest = Encoding.UTF8.GetBytes("{\"fileInfo\":[{\"fileName\":\"Mono.dll.bytes\",\"md5\":\"9e107d9d372bb6826bd81d3542a419d6\",\"size\":3}]}");

    [Fact]
    public void Sign_ThenVerifyWithExportedPublicKey_AcceptsOneBase64LineOfTheRawSignature()
    {
        using var signer = ContentSignature.Generate();
        using var verifier = ContentSignature.FromPublicKeyPem(signer.ExportPublicKeyPem());

        var file = signer.Sign(s_manifest);

        Assert.True(verifier.Verify(s_manifest, file));
        Assert.False(verifier.CanSign);
        var text = Encoding.ASCII.GetString(file);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        // One non-empty piece means the Base64 text is not wrapped over several lines.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var raw = Convert.FromBase64String(text.TrimEnd('\n'));
        Assert.Equal(ContentSignature.SignatureLength, raw.Length);
        // The raw form is the standard r || s over SHA-256, so any ECDSA implementation can check it.
        using var plain = ECDsa.Create();
        plain.ImportFromPem(signer.ExportPublicKeyPem());
        Assert.True(plain.VerifyData(s_manifest, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void Sign_KeyReloadedFromPrivatePem_SignsForTheSamePublicKey()
    {
        using var original = ContentSignature.Generate();
        using var reloaded = ContentSignature.FromPrivateKeyPem(original.ExportPrivateKeyPem());
        using var verifier = ContentSignature.FromPublicKeyPem(original.ExportPublicKeyPem());

        // Empty data can be signed too. The signature comes from the reloaded key and is checked
        // with the public key of the original, so this passes only if the private PEM carried the
        // same key over.
        Assert.True(verifier.Verify([], reloaded.Sign([])));
        Assert.Equal(original.PublicKeyFingerprint, verifier.PublicKeyFingerprint);
        Assert.Matches("^[0-9a-f]{64}$", verifier.PublicKeyFingerprint);
    }

    /// <summary>
    /// A negative index counts from the end: -1 becomes changed.Length - 1. The three cases
    /// therefore hit the first byte, one further in and the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(-1)]
    public void Verify_OneByteOfSignedDataChanged_ReturnsFalse(int index)
    {
        using var signer = ContentSignature.Generate();
        var file = signer.Sign(s_manifest);
        var changed = (byte[])s_manifest.Clone();
        // Flipping a bit always gives a different byte, whatever value stood there.
        changed[index < 0 ? changed.Length + index : index] ^= 0x01;

        Assert.False(signer.Verify(changed, file));
        // The signed data is taken byte for byte, so one added line feed spoils it, whereas the
        // signature file may end with or without one.
        Assert.False(signer.Verify([.. s_manifest, (byte)'\n'], file));
        // Shows that the two refusals above come from the changed data and not from a bad
        // signature file.
        Assert.True(signer.Verify(s_manifest, file));
    }

    [Fact]
    public void Verify_SignatureOfAnotherKey_ReturnsFalse()
    {
        using var signer = ContentSignature.Generate();
        using var other = ContentSignature.Generate();

        Assert.False(other.Verify(s_manifest, signer.Sign(s_manifest)));
    }

    /// <summary>
    /// A raw P-256 signature has 64 bytes, which makes 88 Base64 characters ending in "==", and 89
    /// bytes with the line feed. The end of the line may be nothing, LF or CRLF.
    /// Convert.FromBase64String skips white space, so for the added spaces, the second newline and
    /// the inner line break successful decoding is not enough; the spelling itself has to be
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("no newline", true)]
    [InlineData("crlf", true)]
    [InlineData("two newlines", false)]
    [InlineData("leading space", false)]
    [InlineData("trailing space", false)]
    [InlineData("line break inside", false)]
    [InlineData("byte order mark", false)]
    [InlineData("one character changed", false)]
    [InlineData("padding bits set", false)]
    [InlineData("padding dropped", false)]
    [InlineData("truncated", false)]
    [InlineData("der form", false)]
    [InlineData("empty", false)]
    [InlineData("random bytes", false)]
    [InlineData("not ascii", false)]
    [InlineData("all zero signature", false)]
    public void Verify_SignatureFileSpelling_AcceptsOnlyTheWrittenLineWithOptionalNewline(string variant, bool expected)
    {
        using var signer = ContentSignature.Generate();
        var written = signer.Sign(s_manifest);
        var line = Encoding.ASCII.GetString(written).TrimEnd('\n');
        // Several variants look almost right. Cutting five of the 89 bytes leaves 84 characters,
        // which are whole Base64 groups but decode to 63 bytes. The accented letter takes two
        // UTF-8 bytes in place of two characters, and the random bytes number 89, so both keep the
        // usual length. The DER form is a genuine signature in another encoding. The zero
        // signature is well-formed Base64 of the right length, but ECDSA requires r and s to be at
        // least 1.
        var file = variant switch
        {
            "no newline" => Ascii(line),
            "crlf" => Ascii(line + "\r\n"),
            "two newlines" => Ascii(line + "\n\n"),
            "leading space" => Ascii(" " + line + "\n"),
            "trailing space" => Ascii(line + " \n"),
            "line break inside" => Ascii(line[..40] + "\n" + line[40..] + "\n"),
            "byte order mark" => [0xEF, 0xBB, 0xBF, .. written],
            "one character changed" => Ascii(line[..10] + (line[10] == 'A' ? 'B' : 'A') + line[11..] + "\n"),
            "padding bits set" => Ascii(WithPaddingBitsSet(line) + "\n"),
            "padding dropped" => Ascii(line.TrimEnd('=') + "\n"),
            "truncated" => written[..^5],
            "der form" => Ascii(Convert.ToBase64String(DerSignature(signer, s_manifest)) + "\n"),
            "empty" => [],
            "random bytes" => RandomNumberGenerator.GetBytes(89),
            "not ascii" => Encoding.UTF8.GetBytes("é" + line[2..] + "\n"),
            "all zero signature" => Ascii(Convert.ToBase64String(new byte[ContentSignature.SignatureLength]) + "\n"),
            _ => throw new ArgumentOutOfRangeException(nameof(variant)),
        };

        Assert.Equal(expected, signer.Verify(s_manifest, file));
    }

    /// <summary>
    /// The expected text is the part of the message that tells one cause from another. Variants
    /// without an arm in the switch, here "" and "not a key at all", are themselves passed as the
    /// PEM text.
    /// </summary>
    [Theory]
    [InlineData("", "no PEM key found")]
    [InlineData("not a key at all", "no PEM key found")]
    [InlineData("private", "this is a private key")]
    [InlineData("rsa", "not a valid ECDSA P-256 key")]
    [InlineData("p384", "curve is")]
    [InlineData("two keys", "more than one PEM key")]
    [InlineData("trailing bytes", "bytes after the key")]
    public void FromPublicKeyPem_UnusableText_ThrowsContentKeyExceptionSayingWhy(string variant, string expected)
    {
        using var pair = ContentSignature.Generate();
        // For "trailing bytes" a good public key is decoded, given one extra zero byte and wrapped
        // as PEM again. The key inside stays intact, so the leftover byte is the one thing to
        // object to.
        var pem = variant switch
        {
            "private" => pair.ExportPrivateKeyPem(),
            "rsa" => RsaPublicPem(),
            "p384" => P384PublicPem(),
            "two keys" => pair.ExportPublicKeyPem() + "\n" + pair.ExportPublicKeyPem(),
            "trailing bytes" => PemEncoding.WriteString("PUBLIC KEY", [.. Convert.FromBase64String(Base64Of(pair.ExportPublicKeyPem())), 0x00]),
            _ => variant,
        };

        var error = Assert.Throws<ContentKeyException>(() => ContentSignature.FromPublicKeyPem(pem));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("public", "this is a public key")]
    [InlineData("encrypted", "the private key is encrypted")]
    public void FromPrivateKeyPem_UnusableText_ThrowsContentKeyExceptionSayingWhy(string variant, string expected)
    {
        using var pair = ContentSignature.Generate();
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The encrypted key is on the accepted curve, so its encryption is the reason for the
        // refusal.
        var pem = variant == "public"
            ? pair.ExportPublicKeyPem()
            : ecdsa.ExportEncryptedPkcs8PrivateKeyPem("pw", new PbeParameters(PbeEncryptionAlgorithm.Aes128Cbc, HashAlgorithmName.SHA256, 1000));

        var error = Assert.Throws<ContentKeyException>(() => ContentSignature.FromPrivateKeyPem(pem));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The parameters block must not count as a key of its own, since a text with two keys is
    /// refused.
    /// </summary>
    [Fact]
    public void FromPrivateKeyPem_EcPrivateKeyAfterParametersBlock_LoadsTheKey()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The layout a common command-line generator writes: curve parameters first, then the SEC 1 key.
        var pem = PemEncoding.WriteString("EC PARAMETERS", [0x06, 0x08, 0x2A, 0x86, 0x48, 0xCE, 0x3D, 0x03, 0x01, 0x07])
            + "\n" + ecdsa.ExportECPrivateKeyPem();

        using var signer = ContentSignature.FromPrivateKeyPem(pem);
        // The public key is taken from ecdsa rather than from signer, which proves that the loaded
        // key is the one in the PEM text.
        using var verifier = ContentSignature.FromPublicKeyPem(ecdsa.ExportSubjectPublicKeyInfoPem());

        Assert.True(verifier.Verify(s_manifest, signer.Sign(s_manifest)));
    }

    [Fact]
    public void Sign_PublicKeyOnly_ThrowsInvalidOperation()
    {
        using var pair = ContentSignature.Generate();
        using var verifier = ContentSignature.FromPublicKeyPem(pair.ExportPublicKeyPem());

        // A verifier holds a valid key that merely lacks its private half, hence a different
        // exception type than for unusable PEM text.
        Assert.Throws<InvalidOperationException>(() => verifier.Sign(s_manifest));
        Assert.Throws<InvalidOperationException>(() => verifier.ExportPrivateKeyPem());
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    // The last group "Xy==" carries one byte; y's low four bits are padding the decoder may ignore.
    private static string WithPaddingBitsSet(string line)
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        var chars = line.ToCharArray();
        // chars[^3] is the y before the two equals signs. An encoder leaves its low four bits
        // zero, so its index is 0, 16, 32 or 48 and the OR adds one: 'Q' (16) becomes 'R' (17).
        // The decoded byte stays the same, only the spelling differs.
        chars[^3] = Alphabet[Alphabet.IndexOf(chars[^3], StringComparison.Ordinal) | 0x01];
        return new string(chars);
    }

    // A valid signature of the same data by the same key, in the other common encoding.
    private static byte[] DerSignature(ContentSignature signer, byte[] data)
    {
        using var ecdsa = ECDsa.Create();
        // The key travels as private PEM, so the signer passed in must hold the private half.
        ecdsa.ImportFromPem(signer.ExportPrivateKeyPem());
        return ecdsa.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>
    /// Returns the Base64 text of the first PEM block without its header and footer.
    /// PemEncoding.Find throws if the text has no block.
    /// </summary>
    private static string Base64Of(string pem)
    {
        var fields = PemEncoding.Find(pem);
        return pem[fields.Base64Data];
    }

    /// <summary>
    /// RSA keys in this form carry the same "PUBLIC KEY" label as ECDSA keys, so the label cannot
    /// reveal the wrong algorithm.
    /// </summary>
    private static string RsaPublicPem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>
    /// Right algorithm and label but another curve, so the curve itself has to be examined.
    /// </summary>
    private static string P384PublicPem()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return ecdsa.ExportSubjectPublicKeyInfoPem();
    }
}
