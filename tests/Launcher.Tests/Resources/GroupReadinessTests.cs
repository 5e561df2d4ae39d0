using Downloader;

namespace Launcher.Tests.Resources;

/// <summary>
/// A version without groups answers "is this bundle ready" from the server's list, which the game may ask every
/// frame: the answer is looked up in a set of the list's keys, and must follow the list when it changes.
/// </summary>
public sealed class GroupReadinessTests : LauncherTest
{
    private static MD5Diff List(params string[] keys) =>
        new() { AssetsBundleMD5List = [.. keys.Select(k => new AssetsBundleMD5 { key = k, value = "d-" + k })] };

    [Fact]
    public void Without_groups_a_bundle_is_ready_while_the_servers_list_names_it_as_the_list_is_replaced_grows_or_shrinks()
    {
        AssetBundleMgr.Instance.Initial();
        var md5 = AssetBundleMgr.Instance.Md5Config;
        var downloads = AssetBundleMgr.Instance.GroupDownloads;
        Assert.False(downloads.IsReady("a"));

        md5.ServerMD5DiffConfig = List("a", "b");
        Assert.Equal([true, true, false], new[] { "a", "b", "c" }.Select(downloads.IsReady));

        md5.ServerMD5DiffConfig.AssetsBundleMD5List.Add(new AssetsBundleMD5 { key = "c", value = "d-c" });
        Assert.True(downloads.IsReady("c"));

        md5.ServerMD5DiffConfig.AssetsBundleMD5List.RemoveAll(e => e.key == "a");
        Assert.False(downloads.IsReady("a"));

        md5.ServerMD5DiffConfig = List("x");
        Assert.Equal([false, false, true], new[] { "b", "c", "x" }.Select(downloads.IsReady));

        md5.ServerMD5DiffConfig = null;
        Assert.False(downloads.IsReady("x"));
    }
}
