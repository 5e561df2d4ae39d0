/*
 * Drives the launcher against a loopback server that breaks one response at a time, and checks the
 * exit code and the last console line. FaultSite builds versions 1 and 2 once; each test starts
 * its own server over that built folder and has a fresh data folder. Arrange overrides a path on
 * that server by the fault's name, a first launch meets it, ClearFaults lifts it, and a second
 * launch on the same data folder must exit 0. The built site is shared, so a fault belongs on the
 * test's server and not in the site's files.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using TestSupport;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// Version 1 of the sample content as the app's packaged files and version 2 (one bundle changed), built once for the
/// class with the origin of a loopback server that serves them as built; each test serves them from a server of its
/// own that misbehaves as told.
/// </summary>
public sealed class FaultSite : IAsyncLifetime
{
    public string Root { get; } = Directory.CreateTempSubdirectory("fault-site").FullName;

    public LoopbackServer Server { get; private set; } = null!;

    public string Site => Path.Combine(Root, "site");

    public string Package => Path.Combine(Root, "package");

    public async Task InitializeAsync()
    {
        // Started before the build, because the origin, with the port it got, is an input of both
        // builds.
        Server = await LoopbackServer.StartAsync();
        Server.Folder = Site;
        SampleSite.Build(Root, Site, Server.Origin, "1", package: Package);
        // Built without a package folder, so the packaged files stay at version 1 and a launch has
        // the text bundle to download.
        SampleSite.Build(Root, Site, Server.Origin, "2", source => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome to version two."));
    }

    /// <summary>
    /// The leading slash has to go: Path.Combine drops the site folder when its second part is
    /// rooted.
    /// </summary>
    public byte[] File2(string path) => File.ReadAllBytes(Path.Combine(Site, path.TrimStart('/')));

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>Each fault of the content server ends the launch with a cause naming it, or in the wait meant for it; once it clears, a relaunch heals.</summary>
public sealed class FaultTableTests(FaultSite site, ITestOutputHelper output) : IClassFixture<FaultSite>, IAsyncLifetime
{
    private const string Config = "/online_0/ServerConfig.json";
    private const string List = "/2/MD5/MD5Diff.json";
    private const string Bundle = "/2/AssetBundles/text";
    private const string Sizes = "/2/MD5/MD5Sizes.json";

    private readonly string _data = Directory.CreateTempSubdirectory("fault-data").FullName;
    /// <summary>
    /// Completed by ClearFaults or DisposeAsync to let stalled responses go. Their continuations
    /// run on other threads, not inside the TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server comes first, since OwnConfig reads its origin.
        _server = await LoopbackServer.StartAsync();
        _server.Folder = site.Site;
        _server.Text(Config, OwnConfig);
    }

    public async Task DisposeAsync()
    {
        // Lets a handler that still waits end before its server is stopped. It is TrySetResult
        // because ClearFaults may have completed the task already, and SetResult would then throw.
        _release.TrySetResult();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>The site's live configuration as this test's server serves it: with that server's origin as its resurl.</summary>
    private string OwnConfig => Encoding.UTF8.GetString(site.File2(Config)).Replace(site.Server.Origin, _server.Origin, StringComparison.Ordinal);

    /// <summary>
    /// Takes the overrides off the list, bundle and sizes paths, so the built files answer again.
    /// The configuration is put back rather than removed: the built file names the class's shared
    /// server, and a relaunch would go there for its content.
    /// </summary>
    private void ClearFaults()
    {
        _release.TrySetResult();
        foreach (var path in new[] { List, Bundle, Sizes })
        {
            _server.Remove(path);
        }

        _server.Text(Config, OwnConfig);
    }

    /// <summary>
    /// Each fault name needs a case of the same name in Arrange, which throws for one it does not
    /// know. The cause is looked for as part of the last line, so a few telling words are enough.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, the step the launch fails at ("" when it goes on to the game), words of the cause
        { "404", "GetServerConfig", "answered HTTP 404" },
        { "500", "CompareMd5Config", "answered HTTP 500" },
        { "reset", "DownLoadAssetBundle", "text failed (Error)" },
        { "short body", "DownLoadAssetBundle", "text failed (Error)" },
        { "stall before headers", "GetServerConfig", "within 1 s" },
        { "stall mid-body", "DownLoadAssetBundle", "within 1 s" },
        { "endless body", "DownLoadAssetBundle", "runs past 1048576 bytes" },
        { "wrong bytes", "DownLoadAssetBundle", "but the server's list says" },
        // Not decoded: the bytes digested are the bytes sent, and they are not the bundle.
        { "gzip body not asked for", "DownLoadAssetBundle", "but the server's list says" },
        { "redirect to a cleartext host", "GetServerConfig", "example.com" },
        // Dropped as a name no file can have; the launch goes on with the rest.
        { "NUL key", "", "" },
        { "100 MiB configuration", "GetServerConfig", "is larger than 64 MiB" },
        { "resurl a local path", "GetServerConfig", "is not an absolute http:// or https:// URL" },
        { "JSON nested too deep", "GetServerConfig", "depth" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_ends_in_its_cause_and_once_it_clears_a_relaunch_reaches_the_game_with_every_bundle_intact(string fault, string step, string cause)
    {
        Arrange(fault);
        // Only the stalls get the short time-outs: a loaded machine may well take a second to answer the others.
        string[] limits = fault.StartsWith("stall", StringComparison.Ordinal) ? ["--answer-timeout", "1", "--idle-timeout", "1"] : ["--max-bundle-bytes", "1048576"];
        // The launcher's own limit of 60 s ends before the 90 s given to the process, so a launch
        // that hangs can still report where it stuck.
        var r = AppProcess.Run("launcher", SampleSite.Launch(_data, site.Package, _server.Origin, 60, limits), TimeSpan.FromSeconds(90));
        var last = r.Stdout.TrimEnd().Split('\n')[^1];
        output.WriteLine($"{fault}: exit {r.ExitCode}: {last}");
        if (step == "")
        {
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        }
        else
        {
            Assert.True(r.ExitCode == 5, r.Stdout + r.Stderr);
            Assert.StartsWith($"launch failed at {step}: ", last);
            Assert.Contains(cause, last);
        }

        ClearFaults();
        // The same data folder as the failed launch, so whatever that one left behind must not
        // keep this one from finishing. The short time-outs and the bundle limit are not passed
        // again.
        var healed = AppProcess.Run("launcher", SampleSite.Launch(_data, site.Package, _server.Origin, 60), TimeSpan.FromSeconds(90));
        Assert.True(healed.ExitCode == 0, healed.Stdout + healed.Stderr);
        Assert.Empty(SampleSite.InstallProblems(_data));
    }

    [Fact]
    public void A_headless_run_puts_off_an_update_over_the_asked_size_instead_of_waiting_for_an_answer()
    {
        // Counts requests for version 2's bundles only; the configuration and the lists may still
        // be fetched. An equal count before and after the run shows that the launch stopped before
        // the first bundle.
        int BundleRequests() => _server.Requests.Count(q => q.Path.StartsWith("/2/AssetBundles/", StringComparison.Ordinal));
        var before = BundleRequests();
        // With a limit of 0 bytes an update of any size is over it.
        var r = AppProcess.Run("launcher", SampleSite.Launch(_data, site.Package, _server.Origin, 60, "--confirm-download-over", "0"), TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 5, r.Stdout + r.Stderr);
        var last = r.Stdout.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("launch failed at DownLoadAssetBundle: the update of ", last);
        Assert.EndsWith("a headless run cannot ask.", last);
        Assert.Equal(before, BundleRequests());
    }

    /// <summary>
    /// Sets up one fault on this test's server; paths it does not override are still answered from
    /// the built site. The faults on Config strike before the list is read, those on List before a
    /// bundle is asked for.
    /// </summary>
    private void Arrange(string fault)
    {
        var server = _server;
        var bundle = site.File2(Bundle);
        switch (fault)
        {
            case "404":
                server.Status(Config, 404);
                break;
            case "500":
                server.Status(List, 500);
                break;
            case "reset":
                server.Handler(Bundle, ctx =>
                {
                    // Dropped before any status or header is sent, so the client sees a broken
                    // connection and not an HTTP error.
                    ctx.Abort();
                    return Task.CompletedTask;
                });
                break;
            case "short body":
                // Half the bundle goes out under the full length: of 1000 bytes promised, 500
                // arrive.
                server.CutBody(Bundle, bundle[..(bundle.Length / 2)], bundle.Length);
                break;
            case "stall before headers":
                server.Stall(Config, _release.Task);
                break;
            case "stall mid-body":
                server.Handler(Bundle, async ctx =>
                {
                    // The full length is promised but only half is written, so the client has a
                    // reason to go on waiting.
                    ctx.Response.ContentLength = bundle.Length;
                    await ctx.Response.Body.WriteAsync(bundle.AsMemory(0, bundle.Length / 2));
                    // Without the flush the first half could stay in the server's buffer, and the
                    // stall would come before the headers instead of inside the body.
                    await ctx.Response.Body.FlushAsync();
                    // Ends on release or when the client hangs up. WhenAny does not throw for the
                    // cancelled delay, so a client that gives up is no error here.
                    await Task.WhenAny(_release.Task, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
                });
                break;
            case "endless body":
                // Without the sizes file, so the limit is --max-bundle-bytes; a listed size would end the body sooner.
                server.Status(Sizes, 404);
                server.Handler(Bundle, async ctx =>
                {
                    // Blocks must reach the client as they are written. No length is declared, so
                    // only counting can stop the download: 16 blocks of 65536 bytes make the
                    // allowed 1048576, and the next one runs past it.
                    ctx.Features.Get<IHttpResponseBodyFeature>()!.DisableBuffering();
                    var block = new byte[65536];
                    while (!ctx.RequestAborted.IsCancellationRequested)
                    {
                        await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted);
                    }
                });
                break;
            case "wrong bytes":
                // Every byte is inverted and the length kept, so a check of the size alone would
                // pass and only the digest can tell.
                server.Bytes(Bundle, [.. bundle.Select(b => (byte)~b)]);
                break;
            case "gzip body not asked for":
                server.Handler(Bundle, async ctx =>
                {
                    using var packed = new MemoryStream();
                    // The inner block closes the gzip stream, which writes its last bytes, before
                    // packed.Length is read; leaveOpen keeps the memory stream usable after that.
                    using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    {
                        gzip.Write(bundle);
                    }

                    ctx.Response.Headers.ContentEncoding = "gzip";
                    ctx.Response.ContentLength = packed.Length;
                    await ctx.Response.Body.WriteAsync(packed.ToArray());
                });
                break;
            case "redirect to a cleartext host":
                server.Handler(Config, ctx =>
                {
                    ctx.Response.StatusCode = 302;
                    ctx.Response.Headers.Location = "http://example.com" + Config;
                    return Task.CompletedTask;
                });
                break;
            case "NUL key":
                var list = Encoding.UTF8.GetString(site.File2(List));
                server.Text(List, list.Replace("\"AssetsBundleMD5List\":[", "\"AssetsBundleMD5List\":[{\"key\":\"te\\u0000xt\",\"value\":\"00000000000000000000000000000000\"},", StringComparison.Ordinal));
                break;
            case "100 MiB configuration":
                // The closing brace is cut off so that one more member can be added and the object
                // closed again.
                var config = OwnConfig.TrimEnd().TrimEnd('}');
                // 100 << 20 is 104,857,600 characters of padding, above the 67,108,864 bytes of
                // the 64 MiB limit, in JSON that is otherwise well formed.
                server.Text(Config, config + ",\"pad\":\"" + new string('x', 100 << 20) + "\"}");
                break;
            case "JSON nested too deep":
                var shallow = OwnConfig.TrimEnd().TrimEnd('}');
                // The 1000 brackets are balanced, so the depth is what the parser objects to, not
                // the syntax.
                server.Text(Config, shallow + ",\"pad\":" + new string('[', 1000) + new string(']', 1000) + "}");
                break;
            case "resurl a local path":
                server.Text(Config, OwnConfig.Replace("\"resurl\":\"" + server.Origin, "\"resurl\":\"" + site.Site, StringComparison.Ordinal));
                break;
            default:
                throw new ArgumentException(fault);
        }
    }
}
