using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace HotSync.Platform.Http;

/// <summary>
/// Server certificate checks: the system's trust store, plus root certificates the app was told to
/// trust. A name mismatch is never forgiven, whatever the roots.
/// </summary>
internal static class CertificateTrust
{
    private static readonly Lock s_lock = new();
    private static X509Certificate2[] s_extraRoots = [];

    private static readonly Oid s_serverAuthentication = new("1.3.6.1.5.5.7.3.1");

    public static void AddRoot(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A copy of our own: the caller may dispose its certificate while the trust stays.
        var copy = X509CertificateLoader.LoadCertificate(root.RawData);
        lock (s_lock)
        {
            if (!s_extraRoots.Any(r => r.RawDataMemory.Span.SequenceEqual(copy.RawDataMemory.Span)))
            {
                s_extraRoots = [.. s_extraRoots, copy];
            }
            else
            {
                copy.Dispose();
            }
        }
    }

    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }
        var roots = Volatile.Read(ref s_extraRoots);
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || roots.Length == 0)
        {
            return false;
        }
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(s_serverAuthentication);
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }
}
