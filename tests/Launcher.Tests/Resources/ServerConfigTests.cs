/*
 * Runs the server configuration stage alone against a loopback server and checks what it reads,
 * keeps, logs and reports. Each test serves a remote configuration, writes the local or channel
 * file it needs, calls Run and steps frames until the base class has recorded a step, a failure or
 * a forced update. The manager holds the stage's state, so a second run within a test first calls
 * Initial and fetches the stage from the manager again.
 */
using Downloader;

namespace Launcher.Tests.Resources;

public sealed class ServerConfigTests : ResourceTest
{
    private const string RemotePath = ServerConfigPath;

    private static string Config(string updateList) => ServerConfigText(updateList);

    /// <summary>
    /// The id goes into the JSON as it stands, so a caller adds the quotes for a string and leaves
    /// them out for a number.
    /// </summary>
    private void ServeChannel(string idJson) =>
        WriteFile(PackageDir, "channel_config.json", "{\"channelInfo\":{\"id\":" + idJson + ",\"name\":\"x\"}}");

    /// <summary>
    /// The list is cut at commas and a piece must equal the build, here 2, to the letter: "1, 2"
    /// yields " 2" with its space and "12" is a single piece, so neither forces an update, while
    /// the empty pieces around ",2," do not matter.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", true)]
    [InlineData("1, 2", false)]
    [InlineData("12", false)]
    [InlineData("", false)]
    [InlineData(",2,", true)]
    public void The_update_list_forces_an_update_only_when_a_piece_is_exactly_this_build(string updateList, bool forced)
    {
        Server.Text(RemotePath, Config(updateList));
        ServeChannel("\"abc\"");

        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();
        // A few more frames give a second outcome the chance to appear, such as a step reported
        // after the forced update.
        Frames(3);

        Assert.Equal(forced ? 1 : 0, ForcedUpdates);
        Assert.Equal(forced ? [] : [eGameStep.CompareMd5Config], Steps);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("42", "42")]
    public void Without_a_local_file_the_remote_and_channel_configuration_are_read_and_mapped_twice(string idJson, string channel)
    {
        Server.Text(RemotePath, Config("1"));
        ServeChannel(idJson);
        var stage = AssetBundleMgr.Instance.ServerConfig;

        stage.Run();
        StepUntilOutcome();

        Assert.Equal([eGameStep.CompareMd5Config], Steps);
        Assert.Equal(channel, stage.GetChannelId);
        Assert.Null(stage.LocalServerConfig);
        Assert.DoesNotContain(LogSink.Infos, l => l.StartsWith("ReadLocalServerConfig", StringComparison.Ordinal));
        Assert.Empty(LogSink.Errors);
        Assert.Contains("ReadRemoteServerConfig + " + Server.Url(RemotePath), LogSink.Infos);
        Assert.Contains("RemoteServerConfig:" + Config("1"), LogSink.Infos);
        Assert.Contains("ReadLocalChannelConfig + " + PackageDir + "/channel_config.json", LogSink.Infos);
        Assert.Contains("channelId:" + channel, LogSink.Infos);

        var remote = stage.RemoteServerConfig!;
        var forUrls = Paths.RemoteAssetBundleConfig!;
        Assert.NotSame(remote, forUrls);
        Assert.Equal(("v7", "https://cdn.test/res", "https://cdn.test/apk/"), (forUrls.version, forUrls.resurl, forUrls.updateUrl));
        // The path is built from its own record whenever it is read, so the new version shows in
        // the address while the stage's record keeps v7.
        forUrls.version = "changed by the logic";
        Assert.Equal("v7", remote.version);
        Assert.Equal("https://cdn.test/res/changed by the logic/MD5/MD5Diff.json", Paths.strRemoteMD5Path);
    }

    [Fact]
    public void A_local_configuration_is_read_and_a_damaged_one_is_logged_and_ignored()
    {
        Server.Text(RemotePath, Config("1"));
        WriteFile(DataDir, "ServerConfig.json", "{\"version\":\"local\"}");
        var stage = AssetBundleMgr.Instance.ServerConfig;

        stage.Run();
        StepUntilOutcome();
        Assert.Equal("local", stage.LocalServerConfig!.version);
        Assert.Contains("ReadLocalServerConfig + file:///" + DataDir + "/ServerConfig.json", LogSink.Infos);

        WriteFile(DataDir, "ServerConfig.json", "{\"version\":");
        AssetBundleMgr.Instance.Initial();
        // Steps still holds the first run's entry, and StepUntilOutcome would return at once if it
        // stayed.
        Steps.Clear();
        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();

        Assert.Null(AssetBundleMgr.Instance.ServerConfig.LocalServerConfig);
        // This test writes no channel file, so the log also holds that error; the line is
        // therefore searched for and not compared with the whole log.
        Assert.Contains(LogSink.Errors, l => l.Contains(DataDir + "/ServerConfig.json", StringComparison.Ordinal));
        Assert.Equal([eGameStep.CompareMd5Config], Steps);
    }

    [Fact]
    public void A_missing_channel_file_keeps_the_default_channel()
    {
        Server.Text(RemotePath, Config("1"));

        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();

        Assert.Equal("zqv", AssetBundleMgr.Instance.ServerConfig.GetChannelId);
        Assert.Equal(["Get local Channel error." + PackageDir + "/channel_config.json"], LogSink.Errors);
        Assert.Equal([eGameStep.CompareMd5Config], Steps);
    }
}
