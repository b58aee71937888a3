using System.Security.Cryptography;

namespace HotSync.Platform.Security;

/// <summary>Finds the one key block of a PEM text and imports it as a P-256 ECDSA key.</summary>
internal static class PemKeyReader
{
    private const string PublicLabel = "PUBLIC KEY";
    private const string PrivateLabel = "PRIVATE KEY";
    private const string EcPrivateLabel = "EC PRIVATE KEY";
    private const string EncryptedPrivateLabel = "ENCRYPTED PRIVATE KEY";
    private const string NistP256Oid = "1.2.840.10045.3.1.7";

    public static ECDsa Read(string pem, bool wantPrivate)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var (label, der) = FindSingleKeyBlock(pem);
        if (label == EncryptedPrivateLabel)
        {
            throw new ContentKeyException("the private key is encrypted; an unencrypted PKCS#8 key (-----BEGIN PRIVATE KEY-----) is needed");
        }
        var isPrivate = label != PublicLabel;
        if (isPrivate != wantPrivate)
        {
            throw new ContentKeyException(wantPrivate
                ? "this is a public key; signing needs the private key (-----BEGIN PRIVATE KEY-----)"
                : "this is a private key; a public key (-----BEGIN PUBLIC KEY-----) is needed here, and the private key must never be shipped");
        }
        var key = ECDsa.Create();
        try
        {
            var read = label switch
            {
                PublicLabel => Import(key.ImportSubjectPublicKeyInfo, der),
                PrivateLabel => Import(key.ImportPkcs8PrivateKey, der),
                _ => Import(key.ImportECPrivateKey, der),
            };
            if (read != der.Length)
            {
                throw new ContentKeyException("the key block has bytes after the key");
            }
            RequireP256(key);
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ContentKeyException($"the key is not a valid ECDSA P-256 key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private delegate void ImportKey(ReadOnlySpan<byte> source, out int bytesRead);

    private static int Import(ImportKey import, byte[] der)
    {
        import(der, out var read);
        return read;
    }

    // Blocks of other kinds (such as the "EC PARAMETERS" block some generators put first) are
    // skipped; two key blocks would leave it open which one is meant.
    private static (string Label, byte[] Der) FindSingleKeyBlock(string pem)
    {
        (string Label, byte[] Der)? found = null;
        var rest = pem.AsSpan();
        while (PemEncoding.TryFind(rest, out var fields))
        {
            var label = rest[fields.Label].ToString();
            if (label is PublicLabel or PrivateLabel or EcPrivateLabel or EncryptedPrivateLabel)
            {
                if (found != null)
                {
                    throw new ContentKeyException("the text holds more than one PEM key; it must hold exactly one");
                }
                found = (label, Convert.FromBase64String(rest[fields.Base64Data].ToString()));
            }
            rest = rest[fields.Location.End..];
        }
        return found ?? throw new ContentKeyException("no PEM key found (a -----BEGIN PUBLIC KEY----- or -----BEGIN PRIVATE KEY----- block)");
    }

    private static void RequireP256(ECDsa key)
    {
        var curve = key.ExportParameters(includePrivateParameters: false).Curve;
        if (!curve.IsNamed || curve.Oid.Value != NistP256Oid)
        {
            var name = curve.IsNamed ? curve.Oid.FriendlyName ?? curve.Oid.Value : "given by explicit parameters";
            throw new ContentKeyException($"the key's curve is {name}; an ECDSA P-256 key is needed");
        }
    }
}
