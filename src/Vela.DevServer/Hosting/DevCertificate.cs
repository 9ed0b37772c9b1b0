/*
 * Supplies the HTTPS certificate of the local server and the pin by which clients recognise its
 * key. LoadOrCreate reuses the PFX in the data folder while it is usable, and otherwise builds a
 * new one through Create and stores it. Both ways end in Publish, which rewrites the pin file, so
 * the pin on disk follows the certificate handed out. The data folder must exist before the call.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vela.DevServer.Hosting;

/// <summary>
/// The self-signed loopback certificate (ECDSA P-256; localhost, *.localhost, 127.0.0.1, ::1), made on first
/// run and kept in the dev data folder. Clients trust it by its SPKI pin, never by installing it.
/// </summary>
public static class DevCertificate
{
    public const string FileName = "dev-cert.pfx";
    public const string PinFileName = "dev-cert.pin";
    private static readonly TimeSpan _renewBefore = TimeSpan.FromDays(14);

    public static X509Certificate2 LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = X509CertificateLoader.LoadPkcs12FromFile(path, null);
                // NotAfter is in local time, hence DateTime.Now. With 10 days left the file is
                // replaced, with 15 it is kept.
                if (stored.HasPrivateKey && stored.NotAfter - DateTime.Now > _renewBefore) return Publish(dataDir, stored);
                stored.Dispose();
            }
            catch (CryptographicException)
            {
                // unreadable: made again below
            }
            // The old file has to go first, because TryCreatePrivateFile refuses to overwrite.
            File.Delete(path);
        }

        using var created = Create();
        var pfx = created.Export(X509ContentType.Pfx);
        if (!DevPaths.TryCreatePrivateFile(path, pfx))
        {
            // another process made one at the same moment: use that one
            return Publish(dataDir, X509CertificateLoader.LoadPkcs12FromFile(path, null));
        }
        // The caller gets, and owns, a copy loaded from the PFX bytes, since created is disposed
        // on return.
        return Publish(dataDir, X509CertificateLoader.LoadPkcs12(pfx, null));
    }

    /// <summary>base64(SHA-256(SubjectPublicKeyInfo)), the form Chromium's --ignore-certificate-errors-spki-list takes.</summary>
    public static string SpkiPin(X509Certificate2 certificate) =>
        Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));

    /// <summary>Whether a server certificate carries exactly the pinned key.</summary>
    public static bool MatchesPin(X509Certificate2? certificate, string pin) =>
        certificate is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(SpkiPin(certificate)), System.Text.Encoding.ASCII.GetBytes(pin));

    private static X509Certificate2 Publish(string dataDir, X509Certificate2 certificate)
    {
        File.WriteAllText(Path.Combine(dataDir, PinFileName), SpkiPin(certificate) + "\n");
        return certificate;
    }

    private static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost, O=Vela dev server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // A wildcard covers one label, which is enough for site hosts such as dev-ja.localhost.
        names.AddDnsName("*.localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Not a CA, and marked critical, so the certificate can't vouch for others.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // Starting a day back tolerates a client clock that runs behind.
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(1));
    }
}
