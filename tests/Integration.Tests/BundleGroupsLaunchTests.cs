using System.Text.Json;
using TestSupport;

namespace Integration.Tests;

/// <summary>
/// Real launchers against nginx over TLS and HTTP/2 with a version whose bundles are in groups: the launch fetches the
/// boot group only and the game runs before any later group is asked for; the after-start groups come in the
/// background, each bundle committed as it verifies, so a kill at any point leaves an install that verifies and a
/// relaunch that continues.
/// </summary>
public sealed class BundleGroupsLaunchTests : IDisposable
{
    private const int LevelBytes = 3 << 20;

    private readonly string _root = Directory.CreateTempSubdirectory("groups").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Version 2 adds three bundles of random bytes for the after-start group "level2" and one for the on-demand group
    /// "extras", and changes the boot bundle "text"; its groups file goes beside its digest list.
    /// </summary>
    private NginxServer ServeTwoVersions(string nginxConfig = "")
    {
        Directory.CreateDirectory(Sub("nginx"));
        var nginx = NginxServer.Start(Sub("nginx"), Sub("site"), new NginxSetup(Locations: nginxConfig));
        SampleSite.Build(_root, Sub("site"), nginx.Origin, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), nginx.Origin, "2", source =>
        {
            File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome to version two.");
            for (var i = 1; i <= 3; i++)
            {
                SampleSite.AddRandomBundle(source, "level2_" + i, LevelBytes, i);
            }

            SampleSite.AddRandomBundle(source, "extras", 1 << 20, 9);
        });
        WriteGroups(Sub("site/2"), """{"groups":[{"name":"level2","when":"after-start","bundles":["level2_1","level2_2","level2_3"]},{"name":"extras","when":"on-demand","bundles":["extras"]}]}""");
        return nginx;
    }

    private static void WriteGroups(string version, string json) => File.WriteAllText(Path.Combine(version, "MD5", "MD5Groups.json"), json);

    private string[] Launch(NginxServer nginx, string exitOn, params string[] more) =>
        [.. SampleSite.Launch(Sub("data"), Sub("package"), nginx.Origin, 120, ["--trust-cert", nginx.CertificatePath, .. more]).Select(a => a == "gaming-loop" ? exitOn : a)];

    private List<string> Listed() =>
        [.. JsonDocument.Parse(File.ReadAllText(Sub("data/MD5/MD5Diff.json"))).RootElement.GetProperty("AssetsBundleMD5List").EnumerateArray().Select(e => e.GetProperty("key").GetString()!)];

    private static List<string> Asked(NginxServer nginx, int from = 0) => [.. nginx.Served().Skip(from).Select(l => l.Path)];

    [NginxFact]
    [InlineData(0)]
    public void The_game_runs_on_the_boot_group_before_any_later_group_is_asked_for_and_the_background_brings_the_after_start_ones(int unused)
    {
        _ = unused;
        using var nginx = ServeTwoVersions();

        // Ending at the game's loop: whatever the background would do comes after it, so nothing of it may be in the log.
        var first = AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr + nginx.ErrorLog());
        Assert.Contains("launch step: DownLoadAssetBundle", first.Stdout);
        Assert.Contains("Logic: text Welcome to version two.", first.Stdout);
        var asked = Asked(nginx);
        Assert.Contains("/2/AssetBundles/text", asked);
        Assert.DoesNotContain(asked, p => p.Contains("level2") || p.Contains("extras"));

        // The list names what is installed at version 2's digests: the boot group, not the later ones.
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.DoesNotContain(Listed(), k => k.StartsWith("level2", StringComparison.Ordinal) || k == "extras");
        Assert.Contains("text", Listed());

        var before = nginx.Served().Count;
        var second = AppProcess.Run("launcher", Launch(nginx, "downloaded"), TimeSpan.FromSeconds(120));
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr + nginx.ErrorLog());
        Assert.DoesNotContain("launch step: DownLoadAssetBundle", second.Stdout);
        var playing = second.Stdout.IndexOf("launch step: GamingLoop", StringComparison.Ordinal);
        var ready = second.Stdout.IndexOf("Bundle group level2 is ready", StringComparison.Ordinal);
        Assert.True(playing >= 0 && ready > playing, second.Stdout);

        var later = Asked(nginx, before);
        // Requests in flight end in any order; each file is asked for once.
        Assert.True(later.Count(p => p.Contains("level2")) == 6, string.Join("\n", nginx.AccessLog()) + second.Stdout);
        Assert.Equal(["/2/AssetBundles/level2_1", "/2/AssetBundles/level2_1.manifest", "/2/AssetBundles/level2_2", "/2/AssetBundles/level2_2.manifest", "/2/AssetBundles/level2_3", "/2/AssetBundles/level2_3.manifest"],
            later.Where(p => p.Contains("level2")).Order(StringComparer.Ordinal).ToList());
        Assert.DoesNotContain(later, p => p.Contains("extras"));
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.Contains("level2_3", Listed());
        Assert.DoesNotContain("extras", Listed());
    }
}
