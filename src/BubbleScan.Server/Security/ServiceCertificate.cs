using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace BubbleScan.Server.Security;

/// <summary>
/// The service's self-signed TLS certificate: made at first start, kept in the data folder
/// (private key readable by the owner alone) and its public part exported as PEM for clients to trust.
/// </summary>
internal static class ServiceCertificate
{
    public const string CertificateFileName = "service-certificate.pem";
    public const string KeyFileName = "service-key.pem";
    static readonly TimeSpan Lifetime = TimeSpan.FromDays(825);
    static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static X509Certificate2 LoadOrCreate(string dataDir, out string certificatePath)
    {
        certificatePath = Path.Combine(dataDir, CertificateFileName);
        var keyPath = Path.Combine(dataDir, KeyFileName);
        if (File.Exists(certificatePath) && File.Exists(keyPath))
        {
            var loaded = TryLoad(certificatePath, keyPath);
            if (loaded is not null) return loaded;
        }
        return Create(certificatePath, keyPath);
    }

    static X509Certificate2? TryLoad(string certificatePath, string keyPath)
    {
        try
        {
            var keyPem = Encoding.ASCII.GetString(PrivateFile.Read(keyPath));
            using var pemCertificate = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath), keyPem);
            if (pemCertificate.NotAfter.ToUniversalTime() - DateTime.UtcNow < RenewBefore) return null;
            return Usable(pemCertificate);
        }
        catch (CryptographicException)
        {
            // A damaged pair is replaced; clients then trust the newly exported certificate.
            return null;
        }
    }

    static X509Certificate2 Create(string certificatePath, string keyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=BubbleScan local service", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddMinutes(-5), now.Add(Lifetime));

        // Key first: a certificate file without its key would be reloaded as a broken pair.
        PrivateFile.Write(keyPath, Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        PrivateFile.Write(certificatePath, Encoding.ASCII.GetBytes(certificate.ExportCertificatePem() + "\n"));
        return Usable(certificate);
    }

    // A certificate whose key lives only in memory is not accepted by every platform's TLS stack;
    // a PKCS#12 round trip gives one that is.
    static X509Certificate2 Usable(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
}
