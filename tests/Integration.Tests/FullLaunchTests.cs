using static Integration.Tests.ContentSite;

namespace Integration.Tests;

/// <summary>The whole road, as a user runs it: content built and served by the content tool, then the launcher.</summary>
public sealed class FullLaunchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("full-launch").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Sub(string name) => Path.Combine(_root, name);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void Built_and_served_content_launches_from_None_to_GamingLoop_and_a_new_version_fetches_only_what_changed()
    {
        var (started, origin, _) = BuildAndServeDemo(_root);
        using var server = started;
        try
        {
            var log = Sub("launcher.log");
            var run = AppProcess.Run("launcher", ["--headless", "--fps", SampleSite.QuickFps, "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", origin, "--exit-on", "gaming-loop", "--timeout", "60", "--log", log], TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

            var steps = run.Stdout.Split('\n').Where(l => l.StartsWith("launch step: ", StringComparison.Ordinal)).Select(l => l["launch step: ".Length..].Trim()).ToArray();
            // The packaged bundles equal the server's, so nothing is downloaded.
            Assert.Equal(["CopyStreamFile", "GetServerConfig", "CompareMd5Config", "LoadAssetBundle", "AppDomainInital", "GamingLoop"], steps);
            var lines = File.ReadAllText(log);
            Assert.Contains("Logic: started", lines);
            Assert.Contains("Logic: text ", lines);
            Assert.DoesNotContain("[error]", lines);

            // A hot update: version 2 changes one bundle; the second launch fetches only it and the manifest bundle.
            var source = Sub("source");
            CopyFolder(Path.Combine(RepoRoot(), "samples", "content"), source);
            File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome to version two.");
            var build = AppProcess.Run("content", ["build", source, "--out", Sub("site"), "--version", "2", "--resurl", origin]);
            Assert.True(build.ExitCode == 0, build.Stdout + build.Stderr);

            // Quiet: the console keeps the launch steps and the download's summary; the log file keeps every line.
            var log2 = Sub("launcher2.log");
            run = AppProcess.Run("launcher", ["--headless", "--quiet", "--fps", SampleSite.QuickFps, "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", origin, "--exit-on", "gaming-loop", "--timeout", "60", "--log", log2], TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            Assert.Contains("launch step: DownLoadAssetBundle", run.Stdout);
            Assert.DoesNotContain("[info]", run.Stdout);
            var fetched = File.ReadAllLines(log2).Where(l => l.Contains("Down load Bundle Path:", StringComparison.Ordinal))
                .Select(l => l[(l.IndexOf("/2/AssetBundles/", StringComparison.Ordinal) + "/2/AssetBundles/".Length)..l.IndexOf(';')]).ToArray();
            Assert.Equal(["text", "text.manifest", "AssetBundles", "AssetBundles.manifest"], fetched);

            // A small update is counted in the unit that shows it, not as "0.0 MB".
            var size = Downloader.DownloadDetailLine.Size(fetched.Sum(f => new FileInfo(Path.Combine(Sub("site"), "2", "AssetBundles", f)).Length));
            Assert.EndsWith(" B", size);
            Assert.Single(run.Stdout.Split('\n'), l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^downloaded 2 bundles, {size} in \d+\.\d s$"));
            Assert.Contains("Logic: text Welcome to version two.", File.ReadAllText(log2));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task Without_packaged_files_the_launch_says_so_once_and_fetches_everything()
    {
        await using var server = await TestSupport.LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        SampleSite.Build(_root, Sub("site"), server.Origin, "1");
        var data = Sub("data");

        // No --package-dir: the folder beside the app, which the tests' build does not have.
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "package")));
        var r = AppProcess.Run("launcher", ["--headless", "--fps", SampleSite.QuickFps, "--data-dir", data, "--server-origin", server.Origin, "--exit-on", "gaming-loop", "--timeout", "60"], TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("No packaged files at " + Path.Combine(AppContext.BaseDirectory, "package") + ": nothing to copy", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", r.Stdout + r.Stderr);
        Assert.Empty(SampleSite.InstallProblems(data));

        // A folder named on purpose that is not there is a mistake, not a choice.
        var given = AppProcess.Run("launcher", ["--headless", "--data-dir", data, "--package-dir", Sub("nowhere")]);
        Assert.Equal((2, $"launcher: --package-dir '{Sub("nowhere")}': does not exist.\n"), (given.ExitCode, given.Stderr));
    }
}
