using System.Diagnostics;
using System.Text.Json;
using TestSupport;

namespace Integration.Tests;

/// <summary>
/// Real launchers against nginx over TLS and HTTP/2 with a version whose bundles are in groups: the launch fetches the
/// boot group only and the game runs before any later group is asked for; the after-start groups come in the
/// background, each bundle committed as it verifies, so a kill at any point leaves an install that verifies and a
/// relaunch that continues; the game (tests/GroupsLogic, driven by GROUPS_LOGIC) asks for an on-demand group, pauses
/// and resumes the background and hears its failures while it goes on.
/// </summary>
public sealed class BundleGroupsLaunchTests : IDisposable
{
    private const string Groups = """{"groups":[{"name":"level2","when":"after-start","bundles":["level2_*"]},{"name":"extras","when":"on-demand","bundles":["extras"]}]}""";

    private readonly string _root = Directory.CreateTempSubdirectory("groups").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    /// <summary>The test logic built beside these tests, in the same configuration.</summary>
    private static string GroupsLogic()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(ContentSite.RepoRoot(), "tests", "GroupsLogic", "bin", here.Parent!.Name, here.Name, "Logic.dll");
    }

    /// <summary>
    /// Version 1 (packaged) has no groups; version 2 adds the after-start group "level2" (bundles of
    /// <paramref name="levelBytes"/> random bytes each) and the on-demand group "extras", changes the boot bundle "text",
    /// and runs the test logic. nginx sends level2's bundles at <paramref name="levelRate"/> each when given.
    /// </summary>
    private NginxServer ServeTwoVersions(int[] levelBytes, string? levelRate = null, string[]? buildArgs = null, string groupsOfOne = "")
    {
        Directory.CreateDirectory(Sub("nginx"));
        var throttle = levelRate == null ? "" : "location ~ /AssetBundles/level2_ { limit_rate " + levelRate + "; }";
        var nginx = NginxServer.Start(Sub("nginx"), Sub("site"), new NginxSetup(Locations: throttle));
        SampleSite.Build(_root, Sub("site"), nginx.Origin, "1", source =>
        {
            if (groupsOfOne.Length > 0)
            {
                File.WriteAllText(Path.Combine(source, "groups.json"), groupsOfOne);
            }
        }, package: Sub("package"), buildArgs: buildArgs);
        SampleSite.Build(_root, Sub("site"), nginx.Origin, "2", source => WithGroups(source, levelBytes, "Welcome to version two."), buildArgs: buildArgs);
        return nginx;
    }

    /// <summary>Makes a sample source a version with groups: the test logic, the levels and the extras, and its welcome text.</summary>
    private static void WithGroups(string source, int[] levelBytes, string welcome)
    {
        File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), welcome);
        File.Copy(GroupsLogic(), Path.Combine(source, "dll", "Logic.dll"), overwrite: true);
        for (var i = 0; i < levelBytes.Length; i++)
        {
            SampleSite.AddRandomBundle(source, "level2_" + (i + 1), levelBytes[i], i + 1);
        }

        SampleSite.AddRandomBundle(source, "extras", 1 << 20, 9);
        File.WriteAllText(Path.Combine(source, "groups.json"), Groups);
    }

    private string[] Launch(NginxServer nginx, string exitOn, params string[] more) =>
        [.. SampleSite.Launch(Sub("data"), Sub("package"), nginx.Origin, 120, ["--trust-cert", nginx.CertificatePath, .. more]).Select(a => a == "gaming-loop" ? exitOn : a)];

    private static Dictionary<string, string> Script(string steps) => new() { ["GROUPS_LOGIC"] = steps };

    private List<string> Listed() =>
        [.. JsonDocument.Parse(File.ReadAllText(Sub("data/MD5/MD5Diff.json"))).RootElement.GetProperty("AssetsBundleMD5List").EnumerateArray().Select(e => e.GetProperty("key").GetString()!)];

    private static List<NginxLogLine> Served(NginxServer nginx, int from = 0) => [.. nginx.Served().Skip(from)];

    private static bool IsLater(string path) => path.Contains("level2_", StringComparison.Ordinal) || path.Contains("extras", StringComparison.Ordinal);

    /// <summary>Line index of the first stdout line containing <paramref name="text"/>, or -1.</summary>
    private static int LineOf(string stdout, string text) => Array.FindIndex(stdout.Split('\n'), l => l.Contains(text, StringComparison.Ordinal));

    [NginxFact]
    [InlineData(3)]
    public void The_game_runs_on_the_boot_group_before_any_later_group_is_asked_for_and_the_background_brings_the_after_start_ones(int levels)
    {
        using var nginx = ServeTwoVersions([.. Enumerable.Repeat(3 << 20, levels)]);

        // Ending at the game's loop: whatever the background would do comes after it, so nothing of it may be in the log.
        var first = AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr + nginx.ErrorLog());
        Assert.Contains("launch step: DownLoadAssetBundle", first.Stdout);
        Assert.Contains("/2/AssetBundles/text", Served(nginx).Select(l => l.Path));
        Assert.DoesNotContain(Served(nginx), l => IsLater(l.Path));

        // The list names what is installed at version 2's digests: the boot group, not the later ones.
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.DoesNotContain(Listed(), IsLater);
        Assert.Contains("text", Listed());

        var before = nginx.Served().Count;
        var second = AppProcess.Run("launcher", Launch(nginx, "downloaded"), TimeSpan.FromSeconds(120));
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr + nginx.ErrorLog());
        Assert.DoesNotContain("launch step: DownLoadAssetBundle", second.Stdout);
        var playing = LineOf(second.Stdout, "launch step: GamingLoop");
        Assert.True(playing >= 0 && LineOf(second.Stdout, "Logic: ready level2") > playing, second.Stdout);

        // Requests in flight end in any order; each file is asked for once, and the on-demand group not at all.
        var later = Served(nginx, before).Select(l => l.Path).Where(IsLater).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Enumerable.Range(1, levels).SelectMany(i => new[] { $"/2/AssetBundles/level2_{i}", $"/2/AssetBundles/level2_{i}.manifest" }), later);
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.Contains("level2_" + levels, Listed());
        Assert.DoesNotContain("extras", Listed());
    }

    [NginxFact]
    [InlineData(5 << 20)]
    public void A_large_bundle_the_background_brings_gets_its_chunk_index_kept_as_the_launch_gives_one(int largeBytes)
    {
        using var nginx = ServeTwoVersions([largeBytes, 1 << 20]);
        Assert.Equal(0, AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120)).ExitCode);
        var r = AppProcess.Run("launcher", Launch(nginx, "downloaded"), TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + nginx.ErrorLog());
        Assert.Contains("level2_1", Listed());

        // The server's index, kept by the time the list names the bundle; a bundle under the rebuild size gets none.
        Assert.Equal(File.ReadAllBytes(Sub("site/2/AssetBundles/level2_1.chunks")), File.ReadAllBytes(Sub("data/Chunks/level2_1.chunks")));
        Assert.False(File.Exists(Sub("data/Chunks/level2_2.chunks")));
    }

    [NginxFact]
    [InlineData("mid-bundle", 0)]
    [InlineData("after-a-commit", 0)]
    [InlineData("seeded", 20270104)]
    public void A_kill_during_the_background_leaves_an_install_that_verifies_and_the_relaunch_continues_it(string point, int seed)
    {
        using var nginx = ServeTwoVersions([1 << 20, 3 << 20, 3 << 20], levelRate: "1m");
        Assert.Equal(0, AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120)).ExitCode);
        var folder = Sub("data/AssetBundles");
        var part = Path.Combine(folder, "level2_3.part");
        Func<bool> due = point switch
        {
            "mid-bundle" => () => File.Exists(part) && new FileInfo(part).Length >= 1 << 20,
            "after-a-commit" => () => Listed().Contains("level2_1"),
            _ => new Func<Func<bool>>(() =>
            {
                var at = Stopwatch.StartNew();
                var after = TimeSpan.FromMilliseconds(new Random(seed).Next(200, 2500));
                return () => at.Elapsed >= after;
            })(),
        };

        using (var app = AppProcess.Start("launcher", Launch(nginx, "downloaded")))
        {
            Assert.True(app.WaitForLine("launch step: GamingLoop", TimeSpan.FromSeconds(60)), app.Stdout);
            FramePump.WaitWithoutFrames(due, 60_000);
            app.Signal(9);
            app.WaitForExit(TimeSpan.FromSeconds(10));
        }

        // Whatever the list names is there at its digest; nothing of a later group is named before it verified.
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        var before = nginx.Served().Count;
        var relaunch = AppProcess.Run("launcher", Launch(nginx, "downloaded"), TimeSpan.FromSeconds(120));
        Assert.True(relaunch.ExitCode == 0, relaunch.Stdout + relaunch.Stderr + nginx.ErrorLog());
        Assert.DoesNotContain("launch step: DownLoadAssetBundle", relaunch.Stdout);
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.Contains("level2_3", Listed());
        var again = Served(nginx, before).Where(l => IsLater(l.Path)).ToList();
        if (point == "mid-bundle")
        {
            // The part the kill left is continued, not fetched again.
            var resumed = Assert.Single(again, l => l.Path == "/2/AssetBundles/level2_3");
            Assert.StartsWith("bytes=", resumed.Range);
        }

        if (point == "after-a-commit")
        {
            Assert.DoesNotContain(again, l => l.Path == "/2/AssetBundles/level2_1");
        }

        Assert.Empty(Directory.GetFiles(folder, "*.part*"));
    }

    [NginxFact]
    [InlineData("fetch-on:level2_1:extras")]
    [InlineData("load:extras")]
    public void The_game_asks_for_an_on_demand_group_while_the_background_runs_and_gets_it_first(string ask)
    {
        using var nginx = ServeTwoVersions([256 << 10, 4 << 20, 4 << 20], levelRate: "1m");
        Assert.Equal(0, AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120)).ExitCode);
        var r = AppProcess.Run("launcher", Launch(nginx, "downloaded"), TimeSpan.FromSeconds(120), Script(ask));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + nginx.ErrorLog());
        var extras = LineOf(r.Stdout, "Logic: ready extras");
        Assert.True(extras >= 0 && extras < LineOf(r.Stdout, "Logic: ready level2"), r.Stdout);
        if (ask.StartsWith("fetch", StringComparison.Ordinal))
        {
            Assert.Contains("Logic: asked extras True while Downloading", r.Stdout);
        }
        else
        {
            // Handed over once opened, its assets readable.
            Assert.True(LineOf(r.Stdout, "Logic: loaded extras True") > extras, r.Stdout);
        }

        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.Contains("extras", Listed());
    }

    [NginxFact]
    [InlineData("at-start")]
    [InlineData("mid-download")]
    public void The_background_pauses_at_once_and_resumes_from_where_it_stopped(string when)
    {
        using var nginx = ServeTwoVersions([256 << 10, 3 << 20, 3 << 20], levelRate: "512k");
        Assert.Equal(0, AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120)).ExitCode);
        var resume = Sub("resume.now");
        var steps = (when == "at-start" ? "pause" : "pause-on:level2_1") + ";resume-on:" + resume;
        var before = nginx.Served().Count;
        using var app = AppProcess.Start("launcher", Launch(nginx, "downloaded"), Script(steps));
        Assert.True(app.WaitForLine("Logic: paused", TimeSpan.FromSeconds(60)), app.Stdout);

        // Paused, the game goes on and nothing more of the group comes in: the ticks move, the parts do not grow. An
        // aborted request's worker still writes the bytes it had received before the pause, so the parts are measured
        // from the second tick after it on (half a second at least).
        var ticks = app.Stdout.Split('\n').Count(l => l.Contains("Logic: tick ", StringComparison.Ordinal));
        Assert.True(app.WaitForLine("Logic: tick " + (ticks + 1), TimeSpan.FromSeconds(30)), app.Stdout);
        var parts = Directory.GetFiles(Sub("data/AssetBundles"), "level2_*.part").ToDictionary(f => f, f => new FileInfo(f).Length);
        Assert.True(app.WaitForLine("Logic: tick " + (ticks + 9), TimeSpan.FromSeconds(30)), app.Stdout);
        Assert.All(parts, p => Assert.Equal(p.Value, new FileInfo(p.Key).Length));
        if (when == "at-start")
        {
            Assert.DoesNotContain(Served(nginx, before), l => IsLater(l.Path));
            Assert.Empty(parts);
        }

        File.WriteAllText(resume, "");
        var r = app.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.True(LineOf(r.Stdout, "Logic: ready level2") > LineOf(r.Stdout, "Logic: resumed"), r.Stdout);
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.Contains("level2_3", Listed());
        if (when == "mid-download")
        {
            // What the pause left is continued: a part of some bytes is asked for from its end.
            Assert.Contains(Served(nginx, before), l => IsLater(l.Path) && l.Range.StartsWith("bytes=", StringComparison.Ordinal));
        }
    }

    [NginxFact]
    [InlineData("level2_2")]
    public void A_background_failure_is_heard_by_the_game_which_goes_on_and_the_group_comes_once_the_server_has_it(string missing)
    {
        using var nginx = ServeTwoVersions([256 << 10, 256 << 10, 256 << 10]);
        Assert.Equal(0, AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120)).ExitCode);
        var file = Sub("site/2/AssetBundles/" + missing);
        File.Move(file, file + ".away");
        using var app = AppProcess.Start("launcher", Launch(nginx, "downloaded"), Script(""));
        Assert.True(app.WaitForLine("Logic: failed level2: ", TimeSpan.FromSeconds(60)), app.Stdout);
        var failed = LineOf(app.Stdout, "Logic: failed level2: ");
        Assert.Contains(missing, app.Stdout.Split('\n')[failed]);
        Assert.Contains("404", app.Stdout.Split('\n')[failed]);

        // The game goes on past the failure, and the policy tries the group again.
        Assert.True(app.WaitForLine("Logic: tick 6", TimeSpan.FromSeconds(30)), app.Stdout);
        Assert.True(LineOf(app.Stdout, "Logic: tick 6") > failed, app.Stdout);
        File.Move(file + ".away", file);
        var r = app.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Logic: ready level2", r.Stdout);
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        Assert.Contains(missing, Listed());
    }

    [NginxFact]
    [InlineData("level2_3")]
    public void With_the_boot_group_complete_and_a_later_group_partial_an_offline_start_is_taken_and_the_group_is_not_ready(string missing)
    {
        using var nginx = ServeTwoVersions([256 << 10, 256 << 10, 256 << 10]);
        var file = Sub("site/2/AssetBundles/" + missing);
        File.Move(file, file + ".away");
        using (var app = AppProcess.Start("launcher", Launch(nginx, "downloaded"), Script("")))
        {
            // The failing bundle waits while the rest of its group comes, each committed as it verified.
            Assert.True(app.WaitForLine("Logic: failed level2: ", TimeSpan.FromSeconds(60)), app.Stdout);
            FramePump.WaitWithoutFrames(() => Listed() is var listed && listed.Contains("level2_1") && listed.Contains("level2_2"), 60_000);
            app.Signal(9);
            app.WaitForExit(TimeSpan.FromSeconds(10));
        }

        Assert.Contains("level2_1", Listed());
        Assert.DoesNotContain(missing, Listed());
        var r = AppProcess.Run("launcher", ["--headless", "--verbose", "--fps", SampleSite.QuickFps, "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", "http://127.0.0.1:1",
            "--offline-start", "--exit-on", "gaming-loop", "--timeout", "60"], TimeSpan.FromSeconds(90), Script("status"));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Started offline from the installed content (version 2", r.Stdout);
        Assert.Contains("Logic: status level2 NotStarted 2/3", r.Stdout);
        Assert.Contains("Logic: status extras NotStarted 0/1", r.Stdout);
        Assert.Contains("Game Loading Bundle:" + Sub("data") + "/AssetBundles/level2_1", r.Stdout);
        Assert.DoesNotContain("Game Loading Bundle:" + Sub("data") + "/AssetBundles/" + missing, r.Stdout);
    }

    [NginxFact]
    [InlineData(0)]
    public void A_long_session_hears_of_a_newer_release_and_what_it_would_fetch_and_an_on_demand_group_it_removed_is_not_ready(int unused)
    {
        _ = unused;
        int[] levels = [256 << 10, 256 << 10, 256 << 10];
        using var nginx = ServeTwoVersions(levels);
        Assert.Equal(0, AppProcess.Run("launcher", Launch(nginx, "gaming-loop"), TimeSpan.FromSeconds(120)).ExitCode);
        var (first, second) = (Sub("check.1"), Sub("check.2"));

        // Playing, with no point to exit at: the session lasts until it is ended.
        var playing = Launch(nginx, "gaming-loop").ToList();
        playing.RemoveRange(playing.IndexOf("--exit-on"), 4);
        using var app = AppProcess.Start("launcher", playing, Script($"load:extras;remove-on:extras;check-on:{first};check-on:{second}"));
        Assert.True(app.WaitForLine("Logic: removed extras True", TimeSpan.FromSeconds(60)), app.Stdout);
        Assert.True(app.WaitForLine("Logic: ready level2", TimeSpan.FromSeconds(60)), app.Stdout);
        FramePump.WaitWithoutFrames(() => !Listed().Contains("extras") && !File.Exists(Sub("data/AssetBundles/extras")), 30_000);

        File.WriteAllText(first, "");
        Assert.True(app.WaitForLine("Logic: release 2 False 0 0 ", TimeSpan.FromSeconds(30)), app.Stdout);

        // Version 3 goes live while the game runs, with another welcome text and level; the removed extras count too.
        SampleSite.Build(_root, Sub("site"), nginx.Origin, "3", source =>
        {
            WithGroups(source, levels, "Welcome to version three.");
            SampleSite.AddRandomBundle(source, "level2_1", 256 << 10, 31);
        });
        File.WriteAllText(second, "");
        Assert.True(app.WaitForLine("Logic: release 3 True 3 ", TimeSpan.FromSeconds(30)), app.Stdout);
        var fetched = new[] { "text", "level2_1", "extras", "AssetBundles" }.SelectMany(b => new[] { b, b + ".manifest" })
            .Sum(f => new FileInfo(Sub("site/3/AssetBundles/" + f)).Length);
        Assert.Contains($"Logic: release 3 True 3 {fetched} ", app.Stdout);
        app.Signal(15);
        Assert.Equal(143, app.WaitForExit(TimeSpan.FromSeconds(30)).ExitCode);
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
    }

    [NginxFact]
    [InlineData(0)]
    public void A_signed_release_refuses_the_groups_of_another_version(int unused)
    {
        _ = unused;
        Assert.Equal(0, AppProcess.Run("content", ["keygen", "--out", Sub("release.key")]).ExitCode);
        using var nginx = ServeTwoVersions([256 << 10], buildArgs: ["--sign-key", Sub("release.key")],
            groupsOfOne: """{"groups":[{"name":"level2","when":"after-start","bundles":["ui"]}]}""");

        // Version 1's groups and their signature, served as version 2's: each is genuine, but not for this version.
        foreach (var suffix in new[] { "", ".sig" })
        {
            File.Copy(Sub("site/1/MD5/MD5Groups.json" + suffix), Sub("site/2/MD5/MD5Groups.json" + suffix), overwrite: true);
        }

        var r = AppProcess.Run("launcher", Launch(nginx, "gaming-loop", "--trust-key", Sub("release.key.pub")), TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 5, r.Stdout + r.Stderr);
        var last = r.Stdout.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("launch failed at CompareMd5Config: " + nginx.Origin + "/2/MD5/MD5Groups.json: refused, as its signature", last);
        Assert.Contains("does not match the bundle groups and version 2", last);
        Assert.DoesNotContain("launch step: DownLoadAssetBundle", r.Stdout);
    }
}
