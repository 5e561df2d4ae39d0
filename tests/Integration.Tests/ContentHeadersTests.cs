using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using TestSupport;

namespace Integration.Tests;

/// <summary>
/// The sample content built once for the class, served by <c>content serve</c> and by nginx with the shipped headers;
/// the tests only read, so they share both. Without nginx every test is skipped and nothing is started.
/// </summary>
public sealed class HeadersSite : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-headers").FullName;
    private readonly EarlyStart<(System.Diagnostics.Process Serve, string ServeOrigin, NginxServer Nginx)> _servers;

    public HeadersSite() => _servers = new(Start, NginxServer.Program != null);

    /// <summary>The origin of content serve, over cleartext HTTP/1.1.</summary>
    public string ServeOrigin => _servers.Value.ServeOrigin;

    public NginxServer Nginx => _servers.Value.Nginx;

    private string Sub(string name) => Path.Combine(_root, name);

    private (System.Diagnostics.Process, string, NginxServer) Start()
    {
        var (serve, origin) = ContentSite.Serve(Sub("site"));
        SampleSite.Build(_root, Sub("site"), origin, "1", source =>
            File.WriteAllText(Path.Combine(source, "groups.json"), """{"groups": [{"name": "words", "when": "on-demand", "bundles": ["text"]}]}"""));

        // HTTP/1.1 over TLS, as content serve speaks HTTP/1.1: the two are held to the same answers.
        Directory.CreateDirectory(Sub("nginx"));
        var nginx = NginxServer.Start(Sub("nginx"), Sub("site"), new NginxSetup(
            Http2: false,
            Http: "include /etc/nginx/mime.types;",
            Locations: "include " + Path.Combine(ContentSite.RepoRoot(), "deploy", "nginx", "content-headers.conf") + ";"));
        return (serve, origin, nginx);
    }

    public void Dispose()
    {
        if (_servers.Started())
        {
            // Disposing a process handle leaves the program running.
            _servers.Value.Serve.Kill(entireProcessTree: true);
            _servers.Value.Serve.Dispose();
            _servers.Value.Nginx.Dispose();
        }

        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// nginx with the shipped deploy/nginx/content-headers.conf answers a published folder with the headers
/// <c>content serve</c> sends, request for request, and answers the ranges resumes and delta updates ask for.
/// </summary>
public sealed class ContentHeadersTests(HeadersSite site) : IClassFixture<HeadersSite>
{
    // In a condition, ETAG stands for the file's own tag as that server sent it on a plain GET.
    public static TheoryData<string, string, string, string, string> Requests => new()
    {
        { "GET", "/1/AssetBundles/dll", "", "", "" },
        { "GET", "/1/AssetBundles/dll", "gzip", "", "" },
        { "HEAD", "/1/AssetBundles/dll", "", "", "" },
        { "GET", "/1/MD5/MD5Diff.json", "gzip", "", "" },
        { "GET", "/1/MD5/MD5Diff.json", "", "", "" },
        { "GET", "/1/MD5/MD5Groups.json", "gzip", "", "" },
        { "GET", "/online_0/ServerConfig.json", "gzip", "", "" },
        { "GET", "/online_0/ServerConfig.json", "", "", "if-none-match ETAG" },
        { "GET", "/online_0/ServerConfig.json", "gzip", "", "if-none-match other" },
        { "GET", "/1/AssetBundles/dll", "", "bytes=100-", "" },
        { "GET", "/1/AssetBundles/dll", "", "bytes=10-19", "if-range ETAG" },
        { "GET", "/1/AssetBundles/dll", "", "bytes=10-19", "if-range other" },
        { "GET", "/1/AssetBundles/dll", "", "", "if-none-match ETAG" },
        { "GET", "/1/AssetBundles/none", "", "", "" },
    };

    [NginxFact]
    [MemberData(nameof(Requests))]
    public async Task Nginx_with_the_shipped_headers_answers_as_content_serve_does(string method, string path, string acceptEncoding, string range, string condition)
    {
        using var http = Client(site.Nginx, DecompressionMethods.None);

        // Vary matters where the body is compressed: a cache must not hand it to a client that did not ask for gzip.
        async Task<(int Status, string CacheControl, string Encoding, bool? WeakTag, bool Ranged, bool? Varies)> Ask(string origin)
        {
            HttpRequestMessage Request(string verb)
            {
                var message = new HttpRequestMessage(new HttpMethod(verb), origin + path);
                if (acceptEncoding != "")
                {
                    message.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(acceptEncoding));
                }

                return message;
            }

            using var plain = Request("GET");
            var tag = (await http.SendAsync(plain)).Headers.ETag;
            using var request = Request(method);

            if (range != "")
            {
                request.Headers.Range = RangeHeaderValue.Parse(range);
            }

            if (condition != "")
            {
                var (header, given) = (condition.Split(' ')[0], condition.Split(' ')[1]);
                request.Headers.TryAddWithoutValidation(header, given == "ETAG" ? tag!.ToString() : "\"other\"");
            }

            using var response = await http.SendAsync(request);
            var encoding = string.Join(",", response.Content.Headers.ContentEncoding);
            return ((int)response.StatusCode, response.Headers.CacheControl?.ToString() ?? "", encoding, response.Headers.ETag?.IsWeak,
                response.Content.Headers.ContentRange != null, encoding == "" ? null : response.Headers.Vary.Contains("Accept-Encoding"));
        }

        var expected = await Ask(site.ServeOrigin);
        var actual = await Ask(site.Nginx.Origin);

        Assert.Equal(expected, actual);
    }

    [NginxFact]
    [InlineData("bytes=0-9,100-119")]
    public async Task Nginx_with_the_shipped_headers_answers_several_ranges_in_one_multipart_body(string ranges)
    {
        using var http = Client(site.Nginx, DecompressionMethods.All);
        using var request = new HttpRequestMessage(HttpMethod.Get, site.Nginx.Url("/1/AssetBundles/dll"));
        request.Headers.Range = RangeHeaderValue.Parse(ranges);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("multipart/byteranges", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl?.ToString());
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains("Content-Range: bytes 0-9/", body);
        Assert.Contains("Content-Range: bytes 100-119/", body);
    }

    /// <summary>A client that trusts the test nginx's own certificate and nothing else that is not trusted already.</summary>
    private static HttpClient Client(NginxServer nginx, DecompressionMethods decompression)
    {
        var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(nginx.CertificatePath));
        return new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, errors) => errors == System.Net.Security.SslPolicyErrors.None || presented?.GetRawCertData().AsSpan().SequenceEqual(certificate.RawData) == true },
        });
    }
}
