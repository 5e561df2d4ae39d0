using TestSupport;

namespace Integration.Tests;

/// <summary>
/// A real launcher updating a large installed bundle in which one asset changed: it rebuilds the bundle from the
/// installed copy and fetches only the changed chunks, also when it was killed with SIGKILL mid-rebuild and launched
/// again.
/// </summary>
public sealed class DeltaUpdateTests : IDisposable
{
    private const int AssetBytes = 1 << 20;
    private const int Assets = 6;
    private const string Big = "/2/AssetBundles/big";

    private readonly string _root = Directory.CreateTempSubdirectory("delta").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    private static void BigBundle(string source, int changedSeed)
    {
        Directory.CreateDirectory(Path.Combine(source, "big"));
        for (var i = 0; i < Assets; i++)
        {
            var bytes = new byte[AssetBytes];
            new Random(i == Assets / 2 ? changedSeed : 100 + i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, "big", $"Part{i}.bin"), bytes);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_bundle_with_one_changed_asset_is_rebuilt_from_the_installed_copy_and_a_kill_mid_rebuild_resumes(bool kill)
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        SampleSite.Build(_root, Sub("site"), server.Origin, "1", source => BigBundle(source, 1), package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), server.Origin, "2", source => BigBundle(source, 2));
        var big = File.ReadAllBytes(Sub("site") + Big);
        var bundle = new RangeFile(big, RangeAnswer.Multipart).On(server, Big);
        var data = Sub("data");
        var folder = Path.Combine(data, "AssetBundles");

        if (kill)
        {
            // Held once the rebuild asks for the changed chunks: every reused chunk is in the part by then.
            bundle.HoldNextRanges = new TaskCompletionSource().Task;
            using var app = AppProcess.Start("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60));
            FramePump.WaitWithoutFrames(() => bundle.RangesPerRequest.Count > 0, 60_000);
            app.Signal(9);
            app.WaitForExit(TimeSpan.FromSeconds(10));

            Assert.False(File.Exists(Path.Combine(folder, "big")), "a bundle being rebuilt must not appear under its name");
            Assert.True(File.Exists(Path.Combine(folder, "big.old")), "the installed copy stays aside until the rebuild is done");
            Assert.True(File.Exists(Path.Combine(folder, "big.part")));
        }

        var r = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60), TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Empty(SampleSite.InstallProblems(data));
        Assert.Contains("Delta update of big: ", r.Stdout);
        Assert.Contains(" bytes reused from the installed copy.", r.Stdout);

        // The changed asset's chunks and the bundle's own index and directory, never the whole bundle; no ranges were
        // sent before the kill, so the relaunch fetched no more than one launch does.
        Assert.All(bundle.RangesPerRequest, n => Assert.True(n > 0, "the bundle was fetched whole"));
        Assert.InRange(bundle.BodyBytes, AssetBytes, big.Length / 3);
        Assert.Empty(Directory.GetFiles(folder, "*.old"));
        Assert.Empty(Directory.GetFiles(folder, "*.part*"));

        if (!kill)
        {
            // The update's announced total is what crossed the wire, the index and the missing chunks, not the whole bundle.
            var announced = long.Parse(System.Text.RegularExpressions.Regex.Match(r.Stdout, @"The update fetches \d+ files, (\d+) bytes").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var others = server.Requests.Where(q => q.Path.StartsWith("/2/AssetBundles/", StringComparison.Ordinal) && q.Path != Big).Sum(q => q.SentBytes);
            // The multipart answers' part headers aside, which carry no bundle bytes.
            Assert.InRange(announced, others + bundle.BodyBytes - 1024, others + bundle.BodyBytes);
            Assert.Matches($@"\ndownloaded \d bundles, {System.Text.RegularExpressions.Regex.Escape(Downloader.DownloadDetailLine.Size(announced))} in \d+\.\d s, .* reused\n", r.Stdout);
        }
    }
}
