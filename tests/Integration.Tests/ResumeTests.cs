using System.Text.RegularExpressions;
using TestSupport;

namespace Integration.Tests;

/// <summary>
/// A real launcher whose download of a large bundle is cut by the server or killed with SIGKILL half-way: the next
/// launch fetches only the bytes the bundle's .part lacks (the whole bundle from a server that ignores Range) and none
/// of the files the first one verified.
/// </summary>
public sealed class ResumeTests : IDisposable
{
    private const int BigBytes = 4 << 20;
    private const int StopAt = 24 * 65536;
    private const string Big = "/2/AssetBundles/big";

    private readonly string _root = Directory.CreateTempSubdirectory("resume").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    [Theory]
    [InlineData("cut", IfRangeAnswer.Honour)]
    [InlineData("kill", IfRangeAnswer.Honour)]
    [InlineData("kill", IfRangeAnswer.Ignore)]
    public async Task A_download_stopped_mid_bundle_resumes_with_only_the_remaining_bytes(string stop, IfRangeAnswer relaunchRanges)
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        server.FolderRanges = IfRangeAnswer.Honour;
        SampleSite.Build(_root, Sub("site"), server.Origin, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), server.Origin, "2", source =>
        {
            SampleSite.AddRandomBundle(source, "big", BigBytes, 2);
            File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome to version two.");
        });
        var big = File.ReadAllBytes(Sub("site") + Big);
        var release = new TaskCompletionSource();
        server.HoldAt(Big, StopAt, release.Task);
        server.Resumable(Big, big, "\"big-2\"", cutAt: stop == "cut" ? StopAt : -1);
        var data = Sub("data");
        var part = Path.Combine(data, "AssetBundles", "big.part");
        var journal = Path.Combine(data, "MD5", "replacing.json");

        // Stopped once the big bundle's part holds exactly its first bytes and the changed bundle beside it came whole.
        bool Stoppable() => File.Exists(part) && new FileInfo(part).Length == StopAt && File.Exists(journal)
            && File.ReadAllText(journal) is var text && text.Contains("{\"verified\":\"text\"", StringComparison.Ordinal)
            && text.Contains("{\"verified\":\"text.manifest\"", StringComparison.Ordinal);

        using (var app = AppProcess.Start("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60)))
        {
            FramePump.WaitWithoutFrames(Stoppable, 60_000);
            if (stop == "kill")
            {
                // The held body is never released: the server sends nothing after the kill.
                app.Signal(9);
                app.WaitForExit(TimeSpan.FromSeconds(10));
            }
            else
            {
                release.SetResult();
                var cut = app.WaitForExit(TimeSpan.FromSeconds(60));
                Assert.True(cut.ExitCode == 5, cut.Stdout + cut.Stderr);
                Assert.Contains("launch failed at DownLoadAssetBundle", cut.Stdout);
            }
        }

        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "big")), "a stopped bundle must not appear under its name");
        Assert.Equal(StopAt, new FileInfo(part).Length);

        // Whether cut by the server or left by a killed client, the first answer stopped at the part's end.
        var first = Assert.Single(server.Requests, q => q.Path == Big);
        FramePump.WaitWithoutFrames(() => first.Ended);
        Assert.Equal(StopAt, first.SentBytes);
        var before = server.Requests.Count;
        var sentBefore = server.SentBytes(Big);
        server.Resumable(Big, big, "\"big-2\"", relaunchRanges);

        var r = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60), TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Empty(SampleSite.InstallProblems(data));
        var asked = server.Requests.Skip(before).Select(q => q.Path).ToList();
        var resumed = server.Requests.Skip(before).Single(q => q.Path == Big);
        FramePump.WaitWithoutFrames(() => resumed.Ended);
        // A server that ignores the range sends the whole body, which is taken in place of the part.
        Assert.Equal(relaunchRanges == IfRangeAnswer.Honour ? big.Length - StopAt : big.Length, server.SentBytes(Big) - sentBefore);
        Assert.Equal($"bytes={StopAt}-", resumed.Headers["range"]);
        Assert.DoesNotContain("/2/AssetBundles/text", asked);
        Assert.DoesNotContain("/2/AssetBundles/text.manifest", asked);
        Assert.Contains("Unfinished download resumed: 2 files verified by an earlier attempt are kept", r.Stdout);

        // The summary counts what crossed the wire for the walk; what the earlier attempt left is named apart.
        var fetched = server.Requests.Skip(before).Where(q => q.Path.StartsWith("/2/AssetBundles/", StringComparison.Ordinal)).Sum(q => q.SentBytes);
        var kept = new[] { "text", "text.manifest" }.Sum(f => new FileInfo(Sub("site") + "/2/AssetBundles/" + f).Length)
            + (relaunchRanges == IfRangeAnswer.Honour ? StopAt : 0);
        Assert.Matches($@"\ndownloaded 2 bundles, {Regex.Escape(Downloader.DownloadDetailLine.Size(fetched))} in \d+\.\d s, {Regex.Escape(Downloader.DownloadDetailLine.Size(kept))} resumed\n", r.Stdout);
        if (relaunchRanges == IfRangeAnswer.Honour)
        {
            // The total shown from the start is the rest, not the whole bundle again.
            Assert.Matches($@"\ndownloading \d/4 files · .+ / {Regex.Escape(Downloader.DownloadDetailLine.Size(fetched))}\b", r.Stdout);
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "AssetBundles"), "*.part*"));
    }
}
