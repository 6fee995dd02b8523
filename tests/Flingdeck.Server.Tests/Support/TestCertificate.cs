/*
 * Makes a short-lived certificate for HTTPS tests, writes it to disk in the form a test asks for,
 * and builds a client that accepts it. Create comes first, and its result goes both to Write,
 * whose returned arguments point the service at the files, and to Client.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Flingdeck.Server.Tests.Support;

/// <summary>A self-signed certificate for a loopback address, its files, and a client that trusts exactly it.</summary>
internal static class TestCertificate
{
    public const string Password = "test-password";

    /// <summary>
    /// The address must be an IP literal, as IPAddress.Parse throws on a host name.
    /// </summary>
    public static X509Certificate2 Create(string address)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={address}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Parse(address));
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // This OID marks the certificate for server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        var now = DateTimeOffset.UtcNow;
        // Starting five minutes back keeps it valid when clocks differ slightly.
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
    }

    /// <summary>Writes the certificate in <paramref name="format"/> and returns the service's options that name the files.</summary>
    public static string[] Write(X509Certificate2 certificate, string folder, string format)
    {
        var certificatePath = Path.Combine(folder, "server.pem");
        var keyPath = Path.Combine(folder, "server.key");
        var key = certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem();
        switch (format)
        {
            case "pem":
                File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
                File.WriteAllText(keyPath, key);
                return ["--certificate", certificatePath, "--certificate-key", keyPath];
            case "pem-with-key":
                File.WriteAllText(certificatePath, certificate.ExportCertificatePem() + "\n" + key);
                return ["--certificate", certificatePath];
            // Any other format name ends up here as a password-protected PKCS#12 file, so a
            // misspelled one does not fail.
            default:
                var pfxPath = Path.Combine(folder, "server.pfx");
                File.WriteAllBytes(pfxPath, certificate.Export(X509ContentType.Pkcs12, Password));
                return ["--certificate", pfxPath, "--Flingdeck:CertificatePassword", Password];
        }
    }

    /// <summary>
    /// Comparing the raw bytes replaces the usual chain and name checks, so another certificate for
    /// the same address is still refused.
    /// </summary>
    public static HttpClient Client(Uri address, X509Certificate2 trusted) =>
        new(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) =>
                presented is not null && presented.RawData.AsSpan().SequenceEqual(trusted.RawData),
        })
        { BaseAddress = address };
}
