using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// The network settings of one run, given once by the app (its --answer-timeout, --idle-timeout, --trust-cert and
/// --allow-insecure-http) and never changed afterwards: each world's <see cref="HttpService"/> works with its own.
/// </summary>
public sealed record NetOptions
{
    private readonly string? _trustedCertificatePath;

    /// <summary>The options of the current world's HTTP service; the defaults until the app gives its own.</summary>
    public static NetOptions Current => HttpService.Current.Options;

    /// <summary>
    /// From writing a request on its connection to having the response headers, for every reader; waiting for a free
    /// connection or opening one does not count.
    /// </summary>
    public TimeSpan Answer { get; init; } = HttpLimits.DefaultAnswer;

    /// <summary>
    /// The longest wait for the next byte of a body: for the URL loader and calls, and for a streamed request created
    /// from then on that sets no other.
    /// </summary>
    public TimeSpan BodyIdle { get; init; } = HttpLimits.DefaultBodyIdle;

    /// <summary>A PEM or DER certificate file trusted in addition to the system's store; null for none. Read when given.</summary>
    public string? TrustedCertificatePath
    {
        get => _trustedCertificatePath;
        init
        {
            TrustedCertificate = value == null ? null : X509CertificateLoader.LoadCertificateFromFile(value);
            _trustedCertificatePath = value;
        }
    }

    /// <summary>The certificate of <see cref="TrustedCertificatePath"/>.</summary>
    internal X509Certificate2? TrustedCertificate { get; private init; }

    /// <summary>Allows cleartext http:// to any host, not only loopback.</summary>
    public bool AllowInsecureHttp { get; init; }

    /// <summary>Whether requests over TLS offer HTTP/2; off, every request speaks HTTP/1.1.</summary>
    public bool OfferHttp2 { get; init; } = true;

    /// <summary>Body bytes a streamed request may hold before the main thread takes them; the worker waits beyond it.</summary>
    public int MaxBufferedBytesPerRequest { get; init; } = 32 << 20;

    /// <summary>Fragments handed to one callback at most; the rest follow in later deliveries.</summary>
    public int MaxFragmentsPerDelivery { get; init; } = 16;

    /// <summary>
    /// How long one update in a frame may go on delivering (and wait for more) while streamed requests are in flight.
    /// A walk that starts its next file from a callback then gets many files done per frame instead of one; the frame
    /// pays at most this, plus the callback that runs when it expires. Under a host that hands over between frames the
    /// frame does not wait: the host's own wait picks up the next news.
    /// </summary>
    public TimeSpan DeliveryBudget { get; init; } = TimeSpan.FromMilliseconds(8);

    /// <summary>Makes <paramref name="options"/> the network options of the current world's HTTP service; the app gives them once, before anything is fetched.</summary>
    public static void Use(NetOptions options) => HttpService.Current.Options = options;
}
