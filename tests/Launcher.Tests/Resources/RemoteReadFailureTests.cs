using Downloader;

namespace Launcher.Tests.Resources;

/// <summary>
/// The two stages that read from the content server: an answer they cannot use fails the launch naming the URL and
/// the cause, moves the launch no further, and the retry that the failure dialog raises reads the server again.
/// </summary>
public sealed class RemoteReadFailureTests : ResourceTest
{
    /// <summary>A stage that reads one remote file: where, what a good answer is, and where the launch goes after it.</summary>
    private sealed record Stage(string RemotePath, int ErrorStatus, Action Arrange, Action Run, eGameStep Retry, string GoodBody, eGameStep Next);

    public static TheoryData<string, string?, string> Cases => new()
    {
        // A null body is an answer with the stage's error status.
        { "server config", null, "404" },
        { "server config", "", "empty" },
        { "server config", "not json", "does not map" },
        { "server config", "{\"version\":\"v\",\"updateList\":\"\"}", "lacks \"resurl\"" },
        { "server config", "{\"resurl\":\"r\",\"updateList\":\"\"}", "lacks \"version\"" },
        { "server config", "{\"resurl\":\"r\",\"version\":\"v\"}", "lacks \"updateList\"" },
        { "server config", "{\"resurl\":5,\"version\":\"v\",\"updateList\":\"\"}", "resurl" },
        { "server config", "{\"resurl\":\"https://h\",\"version\":\"v\",\"updateList\":\"\",\"version\":\"w\"}", "Duplicate property 'version'" },
        { "digest list", null, "500" },
        { "digest list", "", "empty" },
        { "digest list", "[1,", "does not map" },
        { "digest list", "{\"AssetsBundleMD5List\":{}}", "does not map" },
        { "digest list", Digest("a=1"), "has no bundle \"dll\"" },
        { "digest list", "{\"AssetsBundleMD5List\":[{\"key\":\"dll\",\"value\":\"1\",\"key\":\"a\"}]}", "Duplicate property 'key'" },
        { "digest list", "{\"AssetsBundleMD5List\":[{\"key\":\"dll\",\"value\":\"1\"}],\"AssetsBundleMD5List\":[]}", "Duplicate property 'AssetsBundleMD5List'" },
    };

    private Stage For(string stage) => stage switch
    {
        "server config" => new(ServerConfigPath, 404, () => { }, () => AssetBundleMgr.Instance.ServerConfig.Run(),
            eGameStep.GetServerConfig, ServerConfigText("1"), eGameStep.CompareMd5Config),
        _ => new(DigestListPath, 500, UseRemoteConfig, () => AssetBundleMgr.Instance.Md5Config.Run(),
            eGameStep.CompareMd5Config, Digest("dll=1,a=1"), eGameStep.DownLoadAssetBundle),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unusable_remote_answer_fails_the_launch_naming_url_and_cause_and_a_rerun_retries(string name, string? body, string cause)
    {
        var stage = For(name);
        stage.Arrange();
        var remoteConfig = Paths.RemoteAssetBundleConfig;
        if (body == null)
        {
            Server.Status(stage.RemotePath, stage.ErrorStatus);
        }
        else
        {
            Server.Text(stage.RemotePath, body);
        }

        stage.Run();
        StepUntilOutcome();
        Frames(3);

        var (retry, message) = Assert.Single(Failures);
        Assert.Equal(stage.Retry, retry);
        Assert.Contains(Server.Url(stage.RemotePath), message);
        Assert.Contains(cause, message);
        Assert.Empty(Steps);
        Assert.Equal(0, ForcedUpdates);
        Assert.Same(remoteConfig, Paths.RemoteAssetBundleConfig);

        Failures.Clear();
        Server.Text(stage.RemotePath, stage.GoodBody);
        stage.Run();
        StepUntilOutcome();
        Assert.Equal([stage.Next], Steps);
        Assert.Empty(Failures);
    }
}
