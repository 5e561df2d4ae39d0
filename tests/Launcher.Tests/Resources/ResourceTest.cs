using Downloader;
using Engine.Json;
using TestSupport;

namespace Launcher.Tests.Resources;

/// <summary>Base of the resource-stage tests: packaged and data files on disk, a real loopback content server, recorded outcomes.</summary>
public abstract class ResourceTest : LauncherTest, IAsyncLifetime
{
    protected LoopbackServer Server { get; private set; } = null!;

    protected List<eGameStep> Steps { get; private set; } = null!;

    protected List<(eGameStep RetryStep, string Message)> Failures { get; } = [];

    protected int ForcedUpdates { get; private set; }

    protected Downloader.Path Paths => AssetBundleMgr.Instance.PathConfig;

    /// <summary>Where the server configuration stage reads the remote configuration.</summary>
    protected const string ServerConfigPath = "/online_0/ServerConfig.json";

    /// <summary>Where the digest stage reads the server's list once <see cref="UseRemoteConfig"/> is in force.</summary>
    protected const string DigestListPath = "/res/v1/MD5/MD5Diff.json";

    /// <summary>A usable remote configuration with this update list.</summary>
    protected static string ServerConfigText(string updateList) =>
        "{\"version\":\"v7\",\"resurl\":\"https://cdn.test/res\",\"updateList\":\"" + updateList + "\",\"updateUrl\":\"https://cdn.test/apk/\",\"extra\":1}";

    /// <summary>A remote configuration, as the server configuration stage leaves it, that points the digest stage at this server.</summary>
    protected void UseRemoteConfig() =>
        Paths.RemoteAssetBundleConfig = new AssetBundleServer { resurl = Server.Origin + "/res", version = "v1" };

    public async Task InitializeAsync()
    {
        Server = await LoopbackServer.StartAsync();
        UseOptions(o => o with { ServerOrigin = Server.Origin });
        AssetBundleMgr.Instance.Initial();
        Steps = RecordSteps();
        ActionMain.OnLaunchFailed += (step, message) => Failures.Add((step, message));
        ActionMain.OnForcedUpdating += () => ForcedUpdates++;
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A digest list from "key=value" pairs separated by commas, in that order.</summary>
    protected static string Digest(string pairs)
    {
        var list = new MD5Diff();
        foreach (var pair in pairs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var cut = pair.LastIndexOf('=');
            list.AssetsBundleMD5List.Add(new AssetsBundleMD5 { key = pair[..cut], value = pair[(cut + 1)..] });
        }

        return JsonMapper.ToJson(list);
    }

    protected static string Keys(MD5Diff? list) => string.Join(",", list!.AssetsBundleMD5List.Select(e => e.key));

    protected void WriteFile(string folder, string relative, byte[] bytes)
    {
        var path = System.IO.Path.Combine(folder, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected void WriteFile(string folder, string relative, string text) =>
        WriteFile(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Steps frames until the stage has reported an outcome; reads run on the thread pool meanwhile.</summary>
    protected void StepUntilOutcome(int frames = 10_000) =>
        IoFramesUntil(() => Steps.Count > 0 || Failures.Count > 0 || ForcedUpdates > 0, frames);
}
