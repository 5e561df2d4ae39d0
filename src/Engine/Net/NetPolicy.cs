using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Transport rules shared by every network reader of the engine: TLS against the system's trust store plus, when
/// <see cref="NetOptions.TrustedCertificatePath"/> names one, exactly one extra certificate (for test and staging
/// servers); cleartext http:// only to loopback hosts unless insecure HTTP is allowed explicitly.
/// </summary>
public static class NetPolicy
{
    /// <summary>Null when the URL may be fetched under <paramref name="options"/>; otherwise the reason it may not, in words a person can act on.</summary>
    public static string? Refusal(Uri uri, NetOptions options)
    {
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            return $"{uri} uses the scheme '{uri.Scheme}'; only http:// and https:// are fetched.";
        }

        if (uri.IsLoopback || options.AllowInsecureHttp)
        {
            return null;
        }

        return $"cleartext HTTP to {uri.Host} is refused; use https:// or allow it with --allow-insecure-http.";
    }

    /// <summary>
    /// Null when a redirect from <paramref name="from"/> to <paramref name="to"/> may be followed: the target passes
    /// <see cref="Refusal"/> under <paramref name="options"/>, and an https:// request never goes on over cleartext, even to loopback.
    /// </summary>
    public static string? RedirectRefusal(Uri from, Uri to, NetOptions options)
    {
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
        {
            return "a redirect from https:// to cleartext http:// is refused.";
        }

        return Refusal(to, options);
    }

    /// <summary>A handler with the certificate rule of <paramref name="service"/>'s options applied; callers add their own time-outs and limits.</summary>
    internal static SocketsHttpHandler CreateHandler(HttpService service)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(service.Options, certificate, chain, errors);
        return handler;
    }

    private static bool Validate(NetOptions options, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var trusted = options.TrustedCertificate;
        if (trusted == null || certificate == null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
        {
            return false;
        }

        // Trust the one configured certificate as a root, and nothing else beyond the system's store.
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(trusted);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }
}
