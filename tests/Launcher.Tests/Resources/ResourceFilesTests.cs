/*
 * Checks how the download paths are put together and how the JSON records map to and from text,
 * with no server and no frames involved. The path test sets the server origin and a remote
 * configuration by hand and compares the resulting strings in full; the others pass literal JSON
 * through JsonMapper, in both directions for the digest list.
 */
using Downloader;
using Engine.Json;

namespace Launcher.Tests.Resources;

public sealed class ResourceFilesTests : LauncherTest
{
    [Fact]
    public void Paths_are_joined_as_given_without_separator_handling()
    {
        LauncherSettings.ServerOrigin = "https://cdn.test:9";
        // The trailing slash of resurl and the space in the version must come out again unchanged,
        // as "/res//v 1/MD5/" below, so trimming or escaping either one fails the test.
        var path = new Downloader.Path { RemoteAssetBundleConfig = new AssetBundleServer { resurl = "https://cdn.test/res/", version = "v 1" } };

        Assert.Equal("https://cdn.test:9/online_0/ServerConfig.json", path.strRemoteServerPath);
        Assert.Equal("https://cdn.test/res//v 1/MD5/MD5Diff.json", path.strRemoteMD5Path);
        Assert.Equal(DataDir + "/MD5/MD5Diff.json", path.strLocalMD5Path);
        Assert.Equal(DataDir + "/ServerConfig.json", path.strLocalServerPath);
        Assert.Equal(DataDir + "/AssetBundles", path.strLocalAssetBundlePath);
        Assert.Equal(PackageDir + "/channel_config.json", path.strLocalChannelPath);
    }

    [Theory]
    [InlineData("{}", "")]
    [InlineData("{\"AssetsBundleMD5List\":[{}]}", "=")]
    [InlineData("{\"AssetsBundleMD5List\":[{\"value\":\"v\",\"key\":\"k\",\"other\":1}]}", "k=v")]
    public void Digest_lists_map_by_exact_member_name(string json, string expected)
    {
        var list = JsonMapper.ToObject<MD5Diff>(json);

        // Null and empty text concatenate alike, so an entry without members gives "=", while "{}"
        // must still leave a list that is not null for Select to run on.
        Assert.Equal(expected, string.Join(",", list.AssetsBundleMD5List.Select(e => e.key + "=" + e.value)));
    }

    [Fact]
    public void A_digest_list_is_written_compact_with_members_in_record_order()
    {
        var list = new MD5Diff { AssetsBundleMD5List = [new AssetsBundleMD5 { key = "a", value = "0F" }] };

        Assert.Equal("{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":\"0F\"}]}", JsonMapper.ToJson(list));
    }

    [Fact]
    public void Server_configuration_members_that_name_no_field_are_skipped_and_missing_ones_stay_absent()
    {
        var config = JsonMapper.ToObject<AssetBundleServer>("{\"version\":\"3\",\"Version\":\"x\",\"unknown\":{\"a\":1}}");

        Assert.Equal("3", config.version);
        Assert.Null(config.resurl);
        Assert.Null(config.updateList);
    }
}
