using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace BubbleScan.Platform.Net;

/// <summary>
/// Server certificate validation: the system's roots, plus an optional extra trusted root
/// (how the app trusts the local service's self-signed certificate). Validation is never switched off.
/// </summary>
public sealed class TlsTrust : IDisposable
{
    static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    readonly X509Certificate2Collection extraRoots = new();

    /// <summary>Only the system's roots.</summary>
    public TlsTrust() { }

    /// <summary>The system's roots plus the certificates of a PEM file; a null or empty path means none.</summary>
    public TlsTrust(string? extraRootPemPath)
    {
        if (string.IsNullOrWhiteSpace(extraRootPemPath)) return;
        try
        {
            extraRoots.ImportFromPemFile(extraRootPemPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new InvalidOperationException("The trusted certificate file could not be read.", e);
        }
        if (extraRoots.Count == 0)
            throw new InvalidOperationException("The trusted certificate file holds no certificate.");
    }

    /// <summary>The system's roots plus the given certificate (its public part is copied).</summary>
    public static TlsTrust WithExtraRoot(X509Certificate2 extraRoot)
    {
        var trust = new TlsTrust();
        trust.extraRoots.Add(X509CertificateLoader.LoadCertificate(extraRoot.RawData));
        return trust;
    }

    public bool HasExtraRoot => extraRoots.Count > 0;

    /// <summary>
    /// The validation callback. A chain the system accepts passes; a chain it refuses passes only when it
    /// ends in the extra root. A name mismatch or a missing certificate never passes.
    /// </summary>
    public bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || extraRoots.Count == 0)
            return false;

        var leaf = certificate as X509Certificate2;
        bool ownLeaf = leaf is null;
        leaf ??= X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try
        {
            using var custom = new X509Chain();
            custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            custom.ChainPolicy.CustomTrustStore.AddRange(extraRoots);
            // A self-made root publishes no revocation list.
            custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
            if (chain != null)
                foreach (var element in chain.ChainElements)
                    custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            return custom.Build(leaf);
        }
        finally
        {
            if (ownLeaf) leaf.Dispose();
        }
    }

    /// <summary>A handler that validates with this trust; no connect time-out.</summary>
    public SocketsHttpHandler CreateHandler() => new()
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    /// <summary>A client that validates with this trust and never times out.</summary>
    public HttpClient CreateClient() => new(CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    public void Dispose()
    {
        foreach (var c in extraRoots) c.Dispose();
        extraRoots.Clear();
    }
}
