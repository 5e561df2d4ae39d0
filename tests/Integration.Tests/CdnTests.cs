using System.Text.Json;
using TestSupport;

namespace Integration.Tests;

/// <summary>
/// The content behind a CDN as a studio would run it: nginx as the origin, with the shipped headers or without any,
/// and an nginx cache as the edge in front of it over TLS, which caches for ten minutes unless told otherwise and
/// honours a request's no-cache or Pragma as such caches may. Fresh installs through the edge reach the origin once
/// per versioned file, and a promotion is seen by the very next launch.
/// </summary>
public sealed class CdnTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cdn").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    private static string Headers => Path.Combine(ContentSite.RepoRoot(), "deploy", "nginx", "content-headers.conf");

    [NginxFact]
    [InlineData(true, 5)]
    [InlineData(false, 2)]
    public void Fresh_installs_through_an_edge_fetch_each_versioned_file_from_the_origin_once_and_the_next_launch_sees_a_promotion(bool shippedHeaders, int installs)
    {
        var originPort = ContentSite.FreePort();
        Directory.CreateDirectory(Sub("nginx"));
        using var nginx = NginxServer.Start(Sub("nginx"), Sub("site"), new NginxSetup(
            Http: CdnEdge.Http(Sub("nginx/cache")) + $$"""

                include /etc/nginx/mime.types;
                server {
                    listen 127.0.0.1:{{originPort}};
                    root {{Sub("site")}};
                    access_log {{Sub("nginx/origin.log")}} origin;
                    {{(shippedHeaders ? "include " + Headers + ";" : "")}}
                }
                """,
            Locations: CdnEdge.Locations(Sub("nginx/edge.log"), originPort)));
        var edge = nginx.Origin;
        void Welcome(string source, string text) => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), text);
        SampleSite.Build(_root, Sub("site"), edge, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), edge, "2", source => Welcome(source, "Version two."));
        SampleSite.Build(_root, Sub("site"), edge, "3", source => Welcome(source, "Version three."), buildArgs: ["--stage"]);

        string Launch(string data, string expected)
        {
            var r = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), edge, 90, "--trust-cert", nginx.CertificatePath), TimeSpan.FromSeconds(120));
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + nginx.ErrorLog());
            Assert.Contains("Logic: text " + expected, r.Stdout);
            Assert.Empty(SampleSite.InstallProblems(data));
            return r.Stdout;
        }

        for (var i = 0; i < installs; i++)
        {
            Launch(Sub("data" + i), "Version two.");
        }

        var promote = AppProcess.Run("content", ["promote", Sub("site"), "--version", "3"]);
        Assert.True(promote.ExitCode == 0, promote.Stderr);
        Launch(Sub("data0"), "Version three.");
        Assert.Equal("3", JsonDocument.Parse(File.ReadAllText(Path.Combine(Sub("data0"), "ServerConfig.json"))).RootElement.GetProperty("version").GetString());
        Assert.Equal(0, AppProcess.Run("content", ["promote", Sub("site"), "--version", "2"]).ExitCode);
        Launch(Sub("data0"), "Version two.");

        // Only bodies count: a 304 sends none.
        var sent = File.ReadAllLines(Sub("nginx/origin.log")).Select(l => l.Split(' ')).Where(f => f[0] is "200" or "206").Select(f => f[1]).ToList();
        var versioned = sent.Where(uri => !uri.StartsWith("/online_0/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(versioned);
        Assert.All(versioned.GroupBy(uri => uri), file => Assert.True(file.Count() == 1, file.Key + " was sent by the origin " + file.Count() + " times"));

        // Every launch asked the origin for the live configuration, through the edge.
        var launches = installs + 2;
        Assert.Equal(launches, File.ReadAllLines(Sub("nginx/origin.log")).Count(l => l.Contains(" /online_0/ServerConfig.json ", StringComparison.Ordinal)));
        Assert.Contains(File.ReadAllLines(Sub("nginx/edge.log")), l => l.EndsWith(" HIT", StringComparison.Ordinal) && l.Contains(" /2/AssetBundles/", StringComparison.Ordinal));
    }
}
