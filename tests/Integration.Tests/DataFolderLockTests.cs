using TestSupport;

namespace Integration.Tests;

/// <summary>Two real launchers on one data folder: the second leaves at once with its own code, and the first's install is whole.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private const int BigBytes = 4 << 20;
    private const int HoldAt = 16 * 65536;
    private const string Big = "/2/AssetBundles/big";

    private readonly string _root = Directory.CreateTempSubdirectory("folder-lock").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    [Fact]
    public async Task A_second_launcher_on_a_folder_mid_download_exits_with_its_code_naming_the_holder()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        server.FolderRanges = IfRangeAnswer.Honour;
        SampleSite.Build(_root, Sub("site"), server.Origin, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), server.Origin, "2", source => SampleSite.AddRandomBundle(source, "big", BigBytes, 3));
        var release = new TaskCompletionSource();
        server.HoldAt(Big, HoldAt, release.Task);
        var data = Sub("data");
        var part = Path.Combine(data, "AssetBundles", "big.part");

        using var first = AppProcess.Start("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60));
        FramePump.WaitWithoutFrames(() => File.Exists(part) && new FileInfo(part).Length == HoldAt, 60_000);

        var second = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60), TimeSpan.FromSeconds(30));

        Assert.True(second.ExitCode == 6, second.Stdout + second.Stderr);
        var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(data, line);
        Assert.Contains("process " + first.Id, line);
        Assert.DoesNotContain("DownLoadAssetBundle", second.Stdout);
        Assert.Equal(HoldAt, new FileInfo(part).Length);

        release.SetResult();
        var done = first.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(done.ExitCode == 0, done.Stdout + done.Stderr);
        Assert.Empty(SampleSite.InstallProblems(data));

        // The lock goes with its process: the folder takes the next launcher.
        var third = AppProcess.Run("launcher", SampleSite.Launch(data, Sub("package"), server.Origin, 60), TimeSpan.FromSeconds(60));
        Assert.True(third.ExitCode == 0, third.Stdout + third.Stderr);
    }
}
