/*
 * Runs the content tool's publish and promote commands against a live Swift store and checks what
 * reaches the bucket, in what order, and what a launcher then installs. SwiftStore holds the one
 * server that the cases of StorePublishTests share, while a case has its own temporary folder and
 * bucket. A typical case builds a site with SampleSite, publishes it, and reads the result back
 * through the Swift client. Where the requests themselves matter, the tool is pointed at a
 * RequestProxy, which records them and can cut or answer them. Where players matter, Edge must be
 * started before the site is built, because its origin is built into the site.
 */
using System.Text.Json;
using TestSupport;

namespace Integration.Tests;

/// <summary>One Swift for the tests of a class, started with the class where it is installed.</summary>
public sealed class SwiftStore : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("swift").FullName;
    private readonly EarlyStart<SwiftServer> _server;

    /// <summary>
    /// The second argument ties the early start to Swift being present: with a non-null Missing the
    /// condition is false. The folder already exists here, since field initialisers run before the
    /// constructor body.
    /// </summary>
    public SwiftStore() => _server = new(() => SwiftServer.Start(_root), SwiftServer.Missing == null);

    public SwiftServer Server => _server.Value;

    public void Dispose()
    {
        // Value is read only once Started() has said yes, so disposal does not go looking for a
        // server that was never there. The folder goes last because the server was given it to
        // work in.
        if (_server.Started())
        {
            _server.Value.Dispose();
        }

        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// <c>content publish</c> and <c>content promote --to</c> against a real object store (Swift's S3 API), with players
/// launched through an nginx cache edge whose origin is the store's public URL, as a studio would run it.
/// </summary>
public sealed class StorePublishTests(SwiftStore store) : IClassFixture<SwiftStore>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this folder is private to a
    /// case, while the store from the fixture is shared. That is why cases must not reuse a bucket
    /// name.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("publish").FullName;

    private SwiftServer Swift => store.Server;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    /// <summary>
    /// A null env falls back to the shared store's environment, so a case that runs its own server
    /// has to pass that server's environment explicitly.
    /// </summary>
    private AppProcess.Result Content(IDictionary<string, string>? env, params string[] args) =>
        AppProcess.Run("content", args, TimeSpan.FromSeconds(120), env ?? Swift.Environment());

    /// <summary>
    /// The destination prefix is always "game", so a site file such as 2/MD5/MD5Diff.json becomes
    /// the key game/2/MD5/MD5Diff.json, which the assertions rely on. Extra options are appended
    /// last.
    /// </summary>
    private AppProcess.Result Publish(string bucket, string endpoint, params string[] more) =>
        Content(null, ["publish", Sub("site"), "--to", "s3://" + bucket + "/game", "--endpoint", endpoint, .. more]);

    /// <summary>
    /// Changes the text a launched player logs, which is how Launch tells one version from another.
    /// </summary>
    private static void Welcome(string source, string text) => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), text);

    /// <summary>An nginx cache edge over TLS in front of a logging origin that passes every request on to the store's public URL of the bucket's prefix.</summary>
    private NginxServer Edge(string bucket, string name = "nginx")
    {
        // The same port goes into the origin server block and into the edge's locations, which is
        // what chains the two inside one nginx.
        var originPort = ContentSite.FreePort();
        Directory.CreateDirectory(Sub(name));
        // The string opens with two dollar signs, so single braces belong to nginx and only
        // doubled ones are filled in. Because proxy_pass ends in a path, nginx swaps the leading
        // "/" for it: /2/AssetBundles/ui is fetched as game/2/AssetBundles/ui under the bucket's
        // URL, while the log keeps the short form that the tests match.
        return NginxServer.Start(Sub(name), Sub(name), new NginxSetup(
            Http: CdnEdge.Http(Sub(name + "/cache")) + $$"""

                server {
                    listen 127.0.0.1:{{originPort}};
                    access_log {{Sub(name + "/origin.log")}} origin;
                    location / {
                        proxy_pass {{Swift.PublicUrl(bucket)}}/game/;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                    }
                }
                """,
            Locations: CdnEdge.Locations(Sub(name + "/edge.log"), originPort)));
    }

    /// <summary>
    /// A fresh data folder makes this a first install; passing one used before makes it an update
    /// of what is there. The edge speaks TLS with its own certificate, so the launcher has to be
    /// told to trust it. Exit code, logged text and installed files are all checked, since a run
    /// could pass one and fail another.
    /// </summary>
    private static string Launch(NginxServer edge, string data, string package, string? expected)
    {
        var r = AppProcess.Run("launcher", SampleSite.Launch(data, package, edge.Origin, 90, "--trust-cert", edge.CertificatePath), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + edge.ErrorLog());
        Assert.Contains("Logic: text " + expected, r.Stdout);
        Assert.Empty(SampleSite.InstallProblems(data));
        return r.Stdout;
    }

    /// <summary>
    /// Takes the pointer's bytes as the store returned them. A missing object arrives as null and
    /// fails with a clear message instead of a JSON error.
    /// </summary>
    private static string LiveVersion(byte[]? pointer) =>
        JsonDocument.Parse(pointer ?? throw new InvalidOperationException("no live pointer in the store")).RootElement.GetProperty("version").GetString()!;

    /// <summary>
    /// Looks at the method alone, the first word of the recorded line. Listings (GET) and metadata
    /// lookups (HEAD) therefore do not count as sending, while a deletion does.
    /// </summary>
    private static bool Sends(string requestLine) => requestLine.Split(' ')[0] is "PUT" or "POST" or "DELETE";

    [SwiftFact(withNginx: true)]
    [InlineData(3)]
    public void Players_through_an_edge_on_the_store_install_each_versioned_file_from_it_once_and_see_a_promotion_and_a_rollback(int installs)
    {
        const string bucket = "road";
        Swift.CreateBucket(bucket);
        using var edge = Edge(bucket);
        // The launched package comes from the first build. Version 3 is built with --stage, so its
        // files are uploaded with the rest but the site's pointer, and so the published one, still
        // names version 2.
        SampleSite.Build(_root, Sub("site"), edge.Origin, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), edge.Origin, "2", source => Welcome(source, "Version two."));
        SampleSite.Build(_root, Sub("site"), edge.Origin, "3", source => Welcome(source, "Version three."), buildArgs: ["--stage"]);

        var published = Publish(bucket, Swift.Endpoint);
        Assert.True(published.ExitCode == 0, published.Stdout + published.Stderr);
        Assert.Contains("the live pointer now names version 2", published.Stdout);

        // Every file under its path, with the headers content serve would send and our digest of its bytes.
        var objects = Swift.List(bucket).ToDictionary(o => o.Key, o => o.Size);
        var local = Directory.EnumerateFiles(Sub("site"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Sub("site"), f)).ToList();
        // Both sides are sorted the same way because neither the disk nor the listing promises
        // this order. Comparing whole sequences catches a stray object as well as a missing one.
        Assert.Equal(local.Order(StringComparer.Ordinal).Select(f => "game/" + f), objects.Keys.Order(StringComparer.Ordinal));
        foreach (var (file, cache, type) in new[]
        {
            ("2/AssetBundles/ui", "public, max-age=31536000, immutable", "application/octet-stream"),
            ("2/MD5/MD5Diff.json", "public, max-age=31536000, immutable", "application/json"),
            ("online_0/ServerConfig.json", "no-cache", "application/json"),
        })
        {
            // The three files cover the two cache rules and both content types: files under a
            // version number may be cached for 31536000 s (365 days), while the pointer has to be
            // checked again on every use.
            var head = Swift.Head(bucket, "game/" + file);
            Assert.Equal(cache, head.Headers.CacheControl);
            Assert.Equal(type, head.Headers.ContentType);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Sub("site/" + file)))), head.Metadata["md5"]);
        }

        // Each install starts from an empty folder and needs the full set of files, so only the
        // edge's cache can keep the later ones from reaching the store.
        for (var i = 0; i < installs; i++)
        {
            Launch(edge, Sub("data" + i), Sub("package"), "Version two.");
        }

        var promote = Content(null, "promote", Sub("site"), "--version", "3", "--to", "s3://" + bucket + "/game", "--endpoint", Swift.Endpoint);
        Assert.True(promote.ExitCode == 0, promote.Stdout + promote.Stderr);
        // Reuses data0, so this player is updated from version 2 to 3, and below is taken back
        // from 3 to 2.
        Launch(edge, Sub("data0"), Sub("package"), "Version three.");
        var rollback = Content(null, "promote", Sub("site"), "--version", "2", "--to", "s3://" + bucket + "/game", "--endpoint", Swift.Endpoint);
        Assert.True(rollback.ExitCode == 0, rollback.Stdout + rollback.Stderr);
        Assert.Equal("2", LiveVersion(Swift.Get(bucket, "game/online_0/ServerConfig.json")));
        Launch(edge, Sub("data0"), Sub("package"), "Version two.");

        // The CDN's checks with the store as origin: each versioned file left it at most once (a 304 sends no body),
        // and every launch asked it for the live pointer.
        var origin = File.ReadAllLines(Sub("nginx/origin.log")).Select(l => l.Split(' ')).ToList();
        // Field 0 of a log line is the status and field 1 the URI. The "or" belongs to the
        // pattern, so this reads as (200 or 206) and not the pointer. Partial responses count too,
        // as they also carry file bytes.
        var versioned = origin.Where(f => f[0] is "200" or "206" && !f[1].StartsWith("/online_0/", StringComparison.Ordinal)).Select(f => f[1]).ToList();
        Assert.NotEmpty(versioned);
        Assert.All(versioned.GroupBy(uri => uri), file => Assert.True(file.Count() == 1, file.Key + " was sent by the store " + file.Count() + " times"));
        // One request per launch: with 3 installs, plus the launch after the promotion and the one
        // after the rollback, 5 are expected.
        Assert.Equal(installs + 2, origin.Count(f => f[1] == "/online_0/ServerConfig.json"));
        // Shows that a bundle really was served from the cache, which the counts at the origin
        // alone do not say.
        Assert.Contains(File.ReadAllLines(Sub("nginx/edge.log")), l => l.EndsWith(" HIT", StringComparison.Ordinal) && l.Contains(" /2/AssetBundles/", StringComparison.Ordinal));

        // Unchanged, a publish sends nothing, and one listing tells it so.
        using var proxy = new RequestProxy(Swift.Port);
        var again = Publish(bucket, proxy.Url);
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("nothing to send", again.Stdout);
        Assert.Equal(["GET /" + bucket + "/"], proxy.Requests.Select(r => r.Split('?')[0]));
    }

    /// <summary>Ends the tool (SIGKILL) when its request after the <paramref name="k"/>-th arrives, before the store sees it; a negative k counts back from the last request (-1: all but the live pointer).</summary>
    [SwiftFact(withNginx: true)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(-2)]
    [InlineData(-3)]
    public void A_publish_killed_after_any_request_leaves_a_live_pointer_naming_a_complete_release_and_a_rerun_sends_only_what_is_missing(int k)
    {
        // The "m" keeps negative cases apart from positive ones in the shared store: 1 gives
        // kill-1 and -1 gives kill-m1.
        var bucket = "kill-" + (k < 0 ? "m" + -k : k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Swift.CreateBucket(bucket);
        using var edge = Edge(bucket);
        SampleSite.Build(_root, Sub("site"), edge.Origin, "1", package: Sub("package"));
        Assert.Equal(0, Publish(bucket, Swift.Endpoint).ExitCode);
        SampleSite.Build(_root, Sub("site"), edge.Origin, "2", source => Welcome(source, "Version two."));

        // With one request at a time: the listing, each file of version 2, the live pointer.
        var requests = 1 + Directory.EnumerateFiles(Sub("site/2"), "*", SearchOption.AllDirectories).Count() + 1;
        // With 10 files in version 2 there are 12 requests. Then -1 lets 11 through and stops the
        // pointer, and -3 lets 9 through: the listing and 8 files.
        var killAfter = k > 0 ? k : requests + k;
        // Declared ahead of the proxy because each needs the other: the tool's arguments contain
        // the proxy's URL, and the proxy's callback has to signal the tool. The callback captures
        // the variable, which is filled in once the tool has started.
        AppProcess.Running? tool = null;
        using (var proxy = new RequestProxy(Swift.Port, (n, _) =>
        {
            if (n <= killAfter)
            {
                return true;
            }

            // The signal comes before the refusal. The other way round, the tool could notice the
            // dropped connection and exit with its own error instead of being killed.
            tool!.Signal(9);
            return false;
        }))
        {
            // One job at a time gives the requests a fixed order, without which k would not pick
            // out a particular point in the publish.
            tool = AppProcess.Start("content", ["publish", Sub("site"), "--to", "s3://" + bucket + "/game", "--endpoint", proxy.Url, "--jobs", "1"], Swift.Environment());
            using (tool)
            {
                var killed = tool.WaitForExit(TimeSpan.FromSeconds(120));
                // 137 is 128 + 9, the exit code of a process ended by SIGKILL, so a tool that
                // failed by itself is not mistaken for a killed one.
                Assert.True(killed.ExitCode == 137, $"exit {killed.ExitCode}: {killed.Stdout}{killed.Stderr}");
            }

            // The stopped request is recorded as well, hence one more than was let through.
            Assert.Equal(killAfter + 1, proxy.Requests.Count);
        }

        var live = LiveVersion(Swift.Get(bucket, "game/online_0/ServerConfig.json"));
        Assert.Equal("1", live);
        Launch(edge, Sub("data-killed"), Sub("package"), "Welcome to the sample game.");

        // A promotion to a version the store does not hold whole is refused before anything changes, here or there.
        var pointerBefore = File.ReadAllBytes(Sub("site/online_0/ServerConfig.json"));
        var promote = Content(null, "promote", Sub("site"), "--version", "2", "--to", "s3://" + bucket + "/game", "--endpoint", Swift.Endpoint);
        Assert.Equal(1, promote.ExitCode);
        Assert.Contains($"content: s3://{bucket}/game: version 2 is not complete in the store (", promote.Stderr);
        Assert.Equal(pointerBefore, File.ReadAllBytes(Sub("site/online_0/ServerConfig.json")));
        Assert.Equal("1", LiveVersion(Swift.Get(bucket, "game/online_0/ServerConfig.json")));

        // Has to be listed before the resumed publish, which fills the gaps this is meant to find.
        var before = Swift.List(bucket).Select(o => o.Key).ToHashSet();
        var missing = Directory.EnumerateFiles(Sub("site/2"), "*", SearchOption.AllDirectories)
            .Select(f => "game/" + Path.GetRelativePath(Sub("site"), f)).Where(key => !before.Contains(key)).ToList();
        using (var proxy = new RequestProxy(Swift.Port))
        {
            var resumed = Publish(bucket, proxy.Url, "--jobs", "1");
            Assert.True(resumed.ExitCode == 0, resumed.Stdout + resumed.Stderr);
            // Turns a recorded line back into a key by dropping the bucket and the slashes around
            // it: for "PUT /kill-3/game/2/..." the bucket has 6 characters, so 8 are skipped and
            // "game/2/..." is left. The pointer is expected in addition to the missing files.
            Assert.Equal(missing.Append("game/online_0/ServerConfig.json").Order(StringComparer.Ordinal), proxy.Requests.Where(Sends).Select(r => r.Split(' ')[1][(bucket.Length + 2)..]).Order(StringComparer.Ordinal));
        }

        Launch(edge, Sub("data-resumed"), Sub("package"), "Version two.");
    }

    /// <summary>
    /// Each case pairs a fault with text the error line must contain. Some texts include the
    /// bucket, which is named "err-" plus the fault, so renaming a fault means changing its text
    /// too.
    /// </summary>
    [SwiftFact]
    [InlineData("credentials", "refused the credentials (SignatureDoesNotMatch: ")]
    [InlineData("bucket", "s3://err-none: no such bucket in the store at ")]
    [InlineData("cut", ": the connection failed during PUT of s3://err-cut/game/2/")]
    [InlineData("multipart", "refused multipart upload (HTTP 501 NotImplemented: ")]
    [InlineData("header", " refused PUT (HTTP 501 NotImplemented: A header you provided implies functionality that is not implemented).")]
    public void A_publish_the_store_refuses_or_cannot_finish_says_why_in_one_line_exits_1_and_leaves_the_live_pointer(string fault, string said)
    {
        var bucket = "err-" + fault;
        // Only the multipart case needs a server of its own, started without that feature; for the
        // others this is null and the shared store is used. It is disposed when the method ends,
        // before Dispose deletes the folder it lives in.
        using var ownStore = fault == "multipart" ? SwiftServer.Start(Directory.CreateDirectory(Sub("swift")).FullName, multipart: false) : null;
        var swift = ownStore ?? Swift;
        swift.CreateBucket(bucket);
        // The threshold is 16 << 20, or 16777216 bytes (16 MiB).
        string[] PublishTo(string endpoint, string to) => ["publish", Sub("site"), "--to", "s3://" + to + "/game", "--endpoint", endpoint, "--part-threshold", (16 << 20).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        // This baseline has no big bundle, so it can be published even to the store without
        // multipart upload and gives every case a live pointer to preserve. No player is launched,
        // so nothing has to answer at the origin address.
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "1");
        Assert.Equal(0, Content(swift.Environment(), PublishTo(swift.Endpoint, bucket)).ExitCode);
        var pointer = swift.Get(bucket, "game/online_0/ServerConfig.json");
        // 20 MiB of random data is above the threshold, which forces the upload in parts that the
        // multipart case depends on.
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "2", source => SampleSite.AddRandomBundle(source, "big", 20 << 20, 2));

        // Every upload cut as it starts, or refused as a store refuses a header it does not implement; the listing goes through.
        using var cutting = new RequestProxy(swift.Port, (_, line) => !line.StartsWith("PUT ", StringComparison.Ordinal));
        const string notImplemented = "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>NotImplemented</Code><Message>A header you provided implies functionality that is not implemented.</Message></Error>";
        // A null answer leaves the request to the store. Content-Length is taken from the string's
        // length, which equals its byte count only while the message stays plain ASCII.
        using var refusing = new RequestProxy(swift.Port, answer: line => line.StartsWith("PUT ", StringComparison.Ordinal)
            ? $"HTTP/1.1 501 Not Implemented\r\nContent-Type: application/xml\r\nContent-Length: {notImplemented.Length}\r\nConnection: close\r\n\r\n{notImplemented}"
            : null);
        // The default arm is the multipart case, where the fault lies in the store itself and the
        // command is an ordinary publish. The "bucket" case names a bucket that is not created.
        var r = fault switch
        {
            "credentials" => Content(swift.Environment(secret: "not-the-secret"), PublishTo(swift.Endpoint, bucket)),
            "bucket" => Content(swift.Environment(), PublishTo(swift.Endpoint, "err-none")),
            "cut" => Content(swift.Environment(), PublishTo(cutting.Url, bucket)),
            "header" => Content(swift.Environment(), PublishTo(refusing.Url, bucket)),
            _ => Content(swift.Environment(), PublishTo(swift.Endpoint, bucket)),
        };

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stdout}{r.Stderr}");
        Assert.Equal("", r.Stdout);
        // Lines starting with "[" are set aside, so the demand for a single line applies to the
        // rest of the error output.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('[')).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith("content: ", line);
        Assert.Contains(said, line);

        Assert.EndsWith(" The live pointer in the store was not changed.", line);
        Assert.DoesNotContain(SwiftServer.SecretKey, r.Stderr);
        // Checks the message's claim against the store itself, byte for byte.
        Assert.Equal(pointer, swift.Get(bucket, "game/online_0/ServerConfig.json"));
    }

    [SwiftFact]
    [InlineData(40 << 20, 3)]
    public void A_big_file_goes_up_in_parts_is_known_again_by_our_digest_and_a_changed_published_version_is_refused_unless_forced(int bigBytes, int parts)
    {
        const string bucket = "parts";
        Swift.CreateBucket(bucket);
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "1", source => SampleSite.AddRandomBundle(source, "big", bigBytes, 1));
        string[] threshold = ["--part-threshold", (16 << 20).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        using var proxy = new RequestProxy(Swift.Port);
        // The proxy records for the whole test, so a step notes the count beforehand and looks
        // only at what came after. Publishes sent straight to Swift.Endpoint do not appear here.
        List<string> Sent(int from) => [.. proxy.Requests.Skip(from).Where(Sends)];

        var first = Publish(bucket, proxy.Url, threshold);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        // The "?" in the prefix matters: part uploads carry a query string, while a PUT of the
        // whole file would not match.
        Assert.Equal(parts, Sent(0).Count(l => l.StartsWith("PUT /parts/game/1/AssetBundles/big?", StringComparison.Ordinal)));
        var big = Swift.List(bucket).Single(o => o.Key == "game/1/AssetBundles/big");
        // S3 ends the ETag of a multipart object with a dash and the number of parts, here -3.
        // Such a tag is not the MD5 of the file, so the digest has to be read from the metadata
        // instead.
        Assert.EndsWith($"-{parts}\"", big.ETag);
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Sub("site/1/AssetBundles/big"))));
        Assert.Equal(digest, Swift.Head(bucket, "game/1/AssetBundles/big").Metadata["md5"]);
        Assert.Equal(File.ReadAllBytes(Sub("site/1/AssetBundles/big")), Swift.Get(bucket, "game/1/AssetBundles/big"));

        // Staged: a new version's files go up, the store's live pointer stays.
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "2", source => SampleSite.AddRandomBundle(source, "big", bigBytes, 1));
        var staged = Publish(bucket, Swift.Endpoint, [.. threshold, "--stage"]);
        Assert.True(staged.ExitCode == 0, staged.Stdout + staged.Stderr);
        Assert.Contains("; staged: the store's live pointer is as it was", staged.Stdout);
        Assert.Contains(Swift.List(bucket), o => o.Key == "game/2/MD5/MD5Diff.json");
        Assert.Equal("1", LiveVersion(Swift.Get(bucket, "game/online_0/ServerConfig.json")));
        Directory.Delete(Sub("site/2"), recursive: true);
        // Takes the site back to version 1 after the staged version 2. The rebuild must give the
        // same bytes as before, because the publish below runs without --force and has to succeed.
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "1", source => SampleSite.AddRandomBundle(source, "big", bigBytes, 1));
        Assert.Equal(0, Publish(bucket, Swift.Endpoint, threshold).ExitCode);

        // The parts' tag is no file's digest: the one object sent in parts is asked for its metadata, the rest are known from the listing.
        var seen = proxy.Requests.Count;
        Assert.Equal(0, Publish(bucket, proxy.Url, threshold).ExitCode);
        Assert.Empty(Sent(seen));
        Assert.Equal(["GET /parts/", "HEAD /parts/game/1/AssetBundles/big"], proxy.Requests.Skip(seen).Select(l => l.Split('?')[0]));

        // Same version number and same big bundle, but a different text: exactly the change that a
        // published version must not receive silently.
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "1", source =>
        {
            SampleSite.AddRandomBundle(source, "big", bigBytes, 1);
            Welcome(source, "Changed in place.");
        }, buildArgs: ["--force"]);
        // Not moved again before the forced publish, so the last check covers both the refused and
        // the forced run.
        seen = proxy.Requests.Count;
        var refused = Publish(bucket, proxy.Url, threshold);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("content: s3://parts/game/1/", refused.Stderr);
        Assert.Contains(": the store holds other bytes for this file of a published version", refused.Stderr);
        Assert.Empty(Sent(seen));

        var forced = Publish(bucket, proxy.Url, [.. threshold, "--force"]);
        Assert.True(forced.ExitCode == 0, forced.Stdout + forced.Stderr);
        Assert.Contains("content: warning: --force: replacing ", forced.Stderr);
        Assert.Equal(File.ReadAllBytes(Sub("site/1/AssetBundles/text")), Swift.Get(bucket, "game/1/AssetBundles/text"));
        // Forcing allows changed files to be replaced; it does not send the unchanged ones again.
        Assert.DoesNotContain(Sent(seen), l => l.Contains("/big", StringComparison.Ordinal));
    }

    [SwiftFact]
    [InlineData("rotate")]
    public void A_promotion_signing_with_a_new_key_sends_the_versions_added_signature_before_the_pointer_pair(string bucket)
    {
        Swift.CreateBucket(bucket);
        Assert.Equal(0, Content(null, "keygen", "--out", Sub("old.key")).ExitCode);
        Assert.Equal(0, Content(null, "keygen", "--out", Sub("new.key")).ExitCode);
        SampleSite.Build(_root, Sub("site"), "http://127.0.0.1:9", "1", buildArgs: ["--sign-key", Sub("old.key")]);
        Assert.Equal(0, Publish(bucket, Swift.Endpoint).ExitCode);

        using var proxy = new RequestProxy(Swift.Port);
        var promote = Content(null, "promote", Sub("site"), "--version", "1", "--sign-key", Sub("new.key"), "--to", "s3://" + bucket + "/game", "--endpoint", proxy.Url);
        Assert.True(promote.ExitCode == 0, promote.Stdout + promote.Stderr);
        // Compared without sorting, unlike the resumed publish, because the order is what is
        // tested: both signatures are in place before the pointer is written.
        Assert.Equal(
            ["PUT /rotate/game/1/MD5/MD5Diff.json.sig", "PUT /rotate/game/online_0/ServerConfig.json.sig", "PUT /rotate/game/online_0/ServerConfig.json"],
            proxy.Requests.Where(Sends));
        foreach (var file in new[] { "1/MD5/MD5Diff.json.sig", "online_0/ServerConfig.json.sig", "online_0/ServerConfig.json" })
        {
            Assert.Equal(File.ReadAllBytes(Sub("site/" + file)), Swift.Get(bucket, "game/" + file));
        }

        // Unsigned again: the store's old signature goes before the pointer it no longer signs.
        var seen = proxy.Requests.Count;
        var unsigned = Content(null, "promote", Sub("site"), "--version", "1", "--to", "s3://" + bucket + "/game", "--endpoint", proxy.Url);
        Assert.True(unsigned.ExitCode == 0, unsigned.Stdout + unsigned.Stderr);
        Assert.Equal(["DELETE /rotate/game/online_0/ServerConfig.json.sig", "PUT /rotate/game/online_0/ServerConfig.json"], proxy.Requests.Skip(seen).Where(Sends));
        // Get returns null for an object that does not exist, which confirms that the DELETE took
        // effect.
        Assert.Null(Swift.Get(bucket, "game/online_0/ServerConfig.json.sig"));
    }
}
