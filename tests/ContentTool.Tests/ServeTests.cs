using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace ContentTool.Tests;

public sealed class ServeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-serve").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Serves_the_folder_refuses_traversal_and_logs_each_request()
    {
        var published = Path.Combine(_root, "out");
        Directory.CreateDirectory(Path.Combine(published, "1", "AssetBundles"));
        await File.WriteAllBytesAsync(Path.Combine(published, "1", "AssetBundles", "dll"), [1, 2, 3]);
        await File.WriteAllTextAsync(Path.Combine(_root, "secret"), "keep out");
        var log = new StringWriter();

        var (app, url) = await ContentServer.StartAsync(published, "127.0.0.1", 0, log);
        await using (app)
        {
            using var http = new HttpClient();
            var bundle = await http.GetAsync(url + "/1/AssetBundles/dll");
            var missing = await http.GetAsync(url + "/1/AssetBundles/none");
            var climb = await http.GetAsync(url + "/..%2fsecret");

            Assert.Equal(System.Net.HttpStatusCode.OK, bundle.StatusCode);
            Assert.Equal([1, 2, 3], await bundle.Content.ReadAsByteArrayAsync());
            Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType?.MediaType);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, climb.StatusCode);
        }

        Assert.StartsWith("http://127.0.0.1:", url);
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["GET /1/AssetBundles/dll 200 3", "GET /1/AssetBundles/none 404 -", "GET /..%2fsecret 400 -"], lines.Select(l => l.TrimEnd('\r')));
    }

    private static readonly byte[] Bundle = Enumerable.Range(0, 200).Select(i => (byte)i).ToArray();

    private static readonly byte[] Config = Encoding.UTF8.GetBytes("{\"version\":\"1\",\"resurl\":\"http://127.0.0.1:8080\",\"updateList\":\"\"}");

    private static readonly byte[] Digests = Encoding.UTF8.GetBytes("{\"dll\":\"" + new string('0', 32) + "\",\"ui\":\"" + new string('1', 32) + "\"}");

    private static readonly byte[] Groups = Encoding.UTF8.GetBytes("{\"groups\":[{\"name\":\"later\",\"when\":\"after-start\",\"bundles\":[\"ui\"]}]}");

    private static readonly byte[] Signature = Encoding.UTF8.GetBytes(new string('A', 86) + "==\n");

    private const string Immutable = "public, max-age=31536000, immutable";

    // In a condition, ETAG stands for the file's own tag as the server sent it on a plain GET (W/ETAG for it made weak),
    // "other" for a tag of something else.
    [Theory]
    [InlineData("GET", "/1/AssetBundles/dll", "", "", "", 200, Immutable, "", "0-199")]
    [InlineData("GET", "/1/AssetBundles/dll", "gzip", "", "", 200, Immutable, "", "0-199")]
    [InlineData("GET", "/1/MD5/MD5Diff.json", "gzip", "", "", 200, Immutable, "gzip", "digests")]
    [InlineData("GET", "/online_0/ServerConfig.json", "gzip", "", "", 200, "no-cache", "gzip", "config")]
    [InlineData("GET", "/online_0/ServerConfig.json", "", "", "", 200, "no-cache", "", "config")]
    [InlineData("GET", "/online_0/ServerConfig.json.sig", "", "", "", 200, "no-cache", "", "signature")]
    [InlineData("GET", "/1/MD5/MD5Diff.json.sig", "", "", "", 200, Immutable, "", "signature")]
    [InlineData("HEAD", "/1/AssetBundles/dll", "", "", "", 200, Immutable, "", "")]
    [InlineData("HEAD", "/online_0/ServerConfig.json", "gzip", "", "", 200, "no-cache", "gzip", "")]
    [InlineData("GET", "/1/AssetBundles/dll", "", "bytes=100-", "", 206, Immutable, "", "100-199")]
    [InlineData("GET", "/1/AssetBundles/dll", "", "bytes=10-19", "if-range ETAG", 206, Immutable, "", "10-19")]
    [InlineData("GET", "/1/AssetBundles/dll", "", "bytes=10-19", "if-range other", 200, Immutable, "", "0-199")]
    [InlineData("GET", "/1/AssetBundles/dll", "", "bytes=500-", "", 416, Immutable, "", "")]
    [InlineData("GET", "/1/AssetBundles/dll", "", "", "if-none-match ETAG", 304, Immutable, "", "")]
    [InlineData("GET", "/online_0/ServerConfig.json", "gzip", "", "if-none-match ETAG", 304, "no-cache", "", "")]
    [InlineData("GET", "/online_0/ServerConfig.json", "gzip", "", "if-none-match other", 200, "no-cache", "gzip", "config")]
    [InlineData("GET", "/online_0/ServerConfig.json", "gzip", "", "if-none-match W/ETAG", 304, "no-cache", "", "")]
    [InlineData("GET", "/1/MD5/MD5Diff.json", "", "bytes=0-9", "if-range W/ETAG", 200, Immutable, "", "digests")]
    [InlineData("GET", "/1/MD5/MD5Diff.json", "gzip", "bytes=0-9", "", 206, Immutable, "", "digests 0-9")]
    [InlineData("GET", "/1/AssetBundles/none", "gzip", "", "", 404, "", "", "")]
    [InlineData("GET", "/1/MD5/MD5Groups.json", "gzip", "", "", 200, Immutable, "gzip", "groups")]
    [InlineData("GET", "/1/MD5/MD5Groups.json.sig", "gzip", "", "", 200, Immutable, "", "signature")]
    public async Task Answers_like_a_content_delivery_network(string method, string path, string acceptEncoding, string range, string condition,
        int status, string cacheControl, string contentEncoding, string body)
    {
        var published = Path.Combine(_root, "out");
        Directory.CreateDirectory(Path.Combine(published, "1", "AssetBundles"));
        Directory.CreateDirectory(Path.Combine(published, "1", "MD5"));
        Directory.CreateDirectory(Path.Combine(published, "online_0"));
        await File.WriteAllBytesAsync(Path.Combine(published, "1", "AssetBundles", "dll"), Bundle);
        await File.WriteAllBytesAsync(Path.Combine(published, "1", "MD5", "MD5Diff.json"), Digests);
        await File.WriteAllBytesAsync(Path.Combine(published, "1", "MD5", "MD5Groups.json"), Groups);
        await File.WriteAllBytesAsync(Path.Combine(published, "1", "MD5", "MD5Groups.json.sig"), Signature);
        await File.WriteAllBytesAsync(Path.Combine(published, "online_0", "ServerConfig.json"), Config);
        await File.WriteAllBytesAsync(Path.Combine(published, "online_0", "ServerConfig.json.sig"), Signature);
        await File.WriteAllBytesAsync(Path.Combine(published, "1", "MD5", "MD5Diff.json.sig"), Signature);

        var (app, url) = await ContentServer.StartAsync(published, "127.0.0.1", 0, TextWriter.Null);
        await using (app)
        {
            using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
            var tag = (await http.GetAsync(url + path)).Headers.ETag;
            using var request = new HttpRequestMessage(new HttpMethod(method), url + path);
            if (acceptEncoding != "")
            {
                request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(acceptEncoding));
            }

            if (range != "")
            {
                request.Headers.Range = RangeHeaderValue.Parse(range);
            }

            if (condition != "")
            {
                var given = condition.Split(' ')[1];
                var value = given.EndsWith("ETAG", StringComparison.Ordinal) ? given.Replace("ETAG", tag!.ToString(), StringComparison.Ordinal) : "\"other\"";
                var header = condition.Split(' ')[0];
                request.Headers.TryAddWithoutValidation(header, value);
            }

            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();

            Assert.Equal(status, (int)response.StatusCode);
            Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString() ?? "");
            Assert.Equal(contentEncoding, string.Join(",", response.Content.Headers.ContentEncoding));
            if (status is 200 or 206)
            {
                // The compressed bytes are not the file's bytes: their tag is the file's, made weak.
                Assert.Equal(contentEncoding == "" ? tag : new EntityTagHeaderValue(tag!.Tag, isWeak: true), response.Headers.ETag);
            }

            if (contentEncoding == "gzip" && method == "GET")
            {
                using var unzipped = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
                var plain = new MemoryStream();
                unzipped.CopyTo(plain);
                bytes = plain.ToArray();
            }

            Assert.Equal(Expected(body), bytes);
        }
    }

    // "0-199" is that slice of the bundle, "config", "digests", "groups" and "signature" whole files, "digests 0-9" a slice of one.
    private static byte[] Expected(string body)
    {
        if (body == "")
        {
            return [];
        }

        var parts = body.Split(' ');
        var source = parts[0] switch { "config" => Config, "digests" => Digests, "groups" => Groups, "signature" => Signature, _ => Bundle };
        var slice = parts[^1].Contains('-') ? parts[^1].Split('-').Select(int.Parse).ToArray() : [0, source.Length - 1];
        return source[slice[0]..(slice[1] + 1)];
    }

    [Theory]
    [InlineData("/a/../b", true)]
    [InlineData("/a/%2e%2e/b", true)]
    [InlineData("/..%5cb", true)]
    [InlineData("/a/..b/c", false)]
    [InlineData("/1/AssetBundles/dll", false)]
    public void Traversal_is_recognised_however_it_is_spelt(string path, bool traversal) =>
        Assert.Equal(traversal, ContentServer.IsTraversal(path));
}
