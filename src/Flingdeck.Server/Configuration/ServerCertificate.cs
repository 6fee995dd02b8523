using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Flingdeck.Server.Configuration;

/// <summary>
/// The certificate of the https addresses: <see cref="ServerOptions.CertificateFile"/> (PEM with
/// <see cref="ServerOptions.CertificateKeyFile"/> or the key in the same file, or PKCS#12 with
/// <see cref="ServerOptions.CertificatePassword"/>). It is read before the service starts, so a missing or unreadable
/// file, or an https address without one, stops the start with a message instead of failing inside the server.
/// </summary>
internal static class ServerCertificate
{
    /// <summary>Sets the certificate on every https address, or throws <see cref="ServerConfigurationException"/>.</summary>
    public static void Configure(WebApplicationBuilder builder)
    {
        // The slim builder leaves Kestrel's https set-up out; without it any https address fails inside the server.
        builder.WebHost.UseKestrelHttpsConfiguration();
        var settings = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        var urls = (builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? "")
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var httpsUrl = urls.FirstOrDefault(url => url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        if (string.IsNullOrWhiteSpace(settings.CertificateFile))
        {
            // Kestrel's own certificate settings still work as documented for ASP.NET Core.
            if (httpsUrl is not null && builder.Configuration["Kestrel:Certificates:Default:Path"] is null)
            {
                throw new ServerConfigurationException(
                    $"{httpsUrl} needs a certificate: pass --certificate FILE (PEM, with --certificate-key FILE unless the key is in it, or PKCS#12).");
            }
            return;
        }
        var certificate = Load(settings.CertificateFile, settings.CertificateKeyFile, settings.CertificatePassword);
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));
    }

    internal static X509Certificate2 Load(string certificateFile, string? keyFile, string? password)
    {
        var path = Path.GetFullPath(certificateFile);
        X509Certificate2 certificate;
        try
        {
            var head = File.ReadAllText(path);
            if (head.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal))
            {
                if (string.IsNullOrWhiteSpace(keyFile) && !head.Contains("PRIVATE KEY-----", StringComparison.Ordinal))
                {
                    throw new ServerConfigurationException(
                        $"The certificate {path} has no private key: pass --certificate-key FILE, or a PKCS#12 file that holds it.");
                }
                certificate = string.IsNullOrWhiteSpace(keyFile)
                    ? X509Certificate2.CreateFromPemFile(path)
                    : X509Certificate2.CreateFromPemFile(path, Path.GetFullPath(keyFile));
            }
            else
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(path, password);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            throw new ServerConfigurationException($"The certificate {path} could not be read: {e.Message}");
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ServerConfigurationException(
                $"The certificate {path} has no private key: pass --certificate-key FILE, or a PKCS#12 file that holds it.");
        }
        return certificate;
    }
}
