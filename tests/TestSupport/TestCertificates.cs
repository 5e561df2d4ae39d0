/*
 * Builds an in-memory RSA key and a certificate signed with it, then returns a reloaded copy that
 * the caller owns and must dispose.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport;

/// <summary>Self-signed server certificates for HTTPS tests on loopback.</summary>
public static class TestCertificates
{
    /// <summary>A server certificate naming <paramref name="dnsName"/> (and <paramref name="address"/> when given), with its private key.</summary>
    public static X509Certificate2 SelfSigned(string dnsName, IPAddress? address = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dnsName);
        // A client that connects by IP address matches it against IP entries, not DNS names, so
        // the address needs its own entry.
        if (address != null)
        {
            san.AddIpAddress(address);
        }

        request.CertificateExtensions.Add(san.Build());
        // Marks the certificate as an end entity, not a CA.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // This OID is the TLS server authentication usage.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The PFX round trip carries the private key into a separate object, which stays usable
        // after `created` and `key` are disposed on return.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
