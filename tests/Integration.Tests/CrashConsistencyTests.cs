using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// SIGKILL at seeded random points of a throttled download and of the first-run copy, some followed by a server
/// rolled back to the older version: every relaunch reaches the game loop with every listed bundle intact.
/// CRASH_SEED repeats a run; CRASH_POINTS sets how many points (bench/soak.sh runs 500). The points are dealt out in
/// blocks to chains that run side by side, each on a server and a data folder of its own.
/// </summary>
public sealed class CrashConsistencyTests(ITestOutputHelper output) : IDisposable
{
    private const int BigBytes = 8 << 20;
    private const long Rate = 24L << 20;
    private const int Chains = 5;

    /// <summary>One seed for the run's chains, so that CRASH_SEED repeats all of them.</summary>
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("CRASH_SEED"), out var given) ? given : Environment.TickCount;

    private readonly string _root = Directory.CreateTempSubdirectory("crash").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    /// <summary>Each version carries a bundle "big" of its own bytes, so that every change of version downloads it.</summary>
    private static Action<string> Version(int seed) => source =>
    {
        Directory.CreateDirectory(Path.Combine(source, "big"));
        var bytes = new byte[BigBytes];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(source, "big", "Blob.bin"), bytes);
        File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome to version " + seed + ".");
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task A_kill_at_any_point_of_a_download_or_the_first_run_copy_is_healed_by_the_next_launch(int chain)
    {
        var points = int.TryParse(Environment.GetEnvironmentVariable("CRASH_POINTS"), out var count) ? count : 30;
        var (first, end) = (chain * points / Chains, (chain + 1) * points / Chains);
        output.WriteLine($"seed {Seed} ({points} points, here {first} to {end - 1}); CRASH_SEED={Seed} repeats this run");
        var random = new Random(Seed + chain);

        await using var server = await LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        SampleSite.Build(_root, Sub("site"), server.Origin, "1", Version(1), Sub("package"));
        var configs = new[] { File.ReadAllText(Sub("site/online_0/ServerConfig.json")), "" };
        SampleSite.Build(_root, Sub("site"), server.Origin, "2", Version(2));
        configs[1] = File.ReadAllText(Sub("site/online_0/ServerConfig.json"));
        server.FolderBytesPerSecond = Rate;

        var data = Sub("data");
        var serving = 0;
        var rollbacks = 0;
        for (var point = first; point < end; point++)
        {
            // A third of the points kill the first-run copy of a fresh install; the rest kill a download of the other version.
            var copy = point % 3 == 0;
            if (copy && Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            serving = copy ? serving : 1 - serving;
            server.Text("/online_0/ServerConfig.json", configs[serving]);

            // Every other point the server answers ranges, so a kill there leaves a .part that the relaunch continues.
            server.FolderRanges = point % 2 == 1 ? IfRangeAnswer.Honour : null;
            var trigger = copy ? "launch step: CopyStreamFile" : "launch step: DownLoadAssetBundle";
            var delay = copy ? random.Next(0, 120) : random.Next(0, (int)(BigBytes * 1000L / Rate) + 100);
            // No --exit-on: a kill that comes after the launch is done still finds the process.
            using (var app = AppProcess.Start("launcher", ["--headless", "--data-dir", data, "--package-dir", Sub("package"), "--server-origin", server.Origin]))
            {
                Assert.True(app.WaitForLine(trigger, TimeSpan.FromSeconds(60)), $"point {point}: no '{trigger}': {app.Stdout}");
                Thread.Sleep(delay);
                app.Signal(9);
                app.WaitForExit(TimeSpan.FromSeconds(10));
            }

            // Now and then the server goes back to the older version before the next launch.
            var rolledBack = !copy && random.Next(4) == 0;
            if (rolledBack)
            {
                serving = 1 - serving;
                server.Text("/online_0/ServerConfig.json", configs[serving]);
                rollbacks++;
            }

            var what = string.Create(CultureInfo.InvariantCulture, $"point {point}: {(copy ? "copy" : "download")} killed after {delay} ms{(rolledBack ? ", server rolled back" : "")}{(server.FolderRanges != null ? ", ranges answered" : "")}, serving version {serving + 1}");
            output.WriteLine(what);
            var r = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60), TimeSpan.FromSeconds(90));
            Assert.True(r.ExitCode == 0, $"{what}: the relaunch did not recover (exit {r.ExitCode}):\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains("Logic: text Welcome to version " + (serving + 1) + ".", r.Stdout);
            var problems = SampleSite.InstallProblems(data);
            Assert.True(problems.Count == 0, $"{what}: {string.Join("; ", problems)}\n{r.Stdout}");
        }

        output.WriteLine($"{end - first} kills, {rollbacks} rollbacks recovered");
    }
}
