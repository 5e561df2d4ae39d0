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

    [Theory]
    [InlineData("/a/../b", true)]
    [InlineData("/a/%2e%2e/b", true)]
    [InlineData("/..%5cb", true)]
    [InlineData("/a/..b/c", false)]
    [InlineData("/1/AssetBundles/dll", false)]
    public void Traversal_is_recognised_however_it_is_spelt(string path, bool traversal) =>
        Assert.Equal(traversal, ContentServer.IsTraversal(path));
}
