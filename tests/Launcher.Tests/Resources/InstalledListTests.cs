using Downloader;

namespace Launcher.Tests.Resources;

/// <summary>
/// The local list of a launch with bundle groups names only what is installed at the server's digests, and the
/// cleanup after the launch's walk keeps what a later group's unfinished download left.
/// </summary>
public sealed class InstalledListTests : LauncherTest
{
    private static MD5Diff List(string entries) =>
        new() { AssetsBundleMD5List = [.. entries.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).Select(p => new AssetsBundleMD5 { key = p[0], value = p[1] })] };

    private static string Text(MD5Diff list) => string.Join(" ", list.AssetsBundleMD5List.Select(e => e.key + "=" + e.value));

    [Theory]
    // Unchanged bundles stay, in the server's order; a changed one goes whatever its group, as does one the comparison found damaged.
    [InlineData("a=1 b=1 c=1", "c=1 b=2 a=1", "", "c=1 a=1")]
    [InlineData("a=1 b=1", "a=1 b=1", "b", "a=1")]
    // Digests are texts: another case is another digest; a bundle the server no longer lists is not named.
    [InlineData("a=ab old=1", "a=AB", "", "")]
    [InlineData("", "a=1 b=1", "a b", "")]
    public void The_list_names_a_bundle_only_at_the_servers_digest_and_not_when_the_comparison_found_it_to_fetch(string local, string server, string notCurrent, string expected)
    {
        var current = InstalledList.Current(List(local), List(server), notCurrent.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet());
        Assert.Equal(expected, Text(current));
    }

    [Fact]
    public void Bundles_added_as_they_arrive_keep_the_servers_order_and_removed_ones_go()
    {
        var server = List("dll=1 level_1=2 level_2=3 extras=4");
        var list = InstalledList.With(List("dll=1"), server, ["level_2"]);
        list = InstalledList.With(list, server, ["extras", "AssetBundles"]);
        list = InstalledList.With(list, server, ["level_1"]);
        Assert.Equal("dll=1 level_1=2 level_2=3 extras=4", Text(list));
        Assert.Equal("dll=1 level_1=2 level_2=3", Text(InstalledList.Without(list, ["extras"])));
    }

    [Fact]
    public void Cleanup_keeps_what_a_later_groups_download_left_and_deletes_the_rest_no_entry_names()
    {
        var folder = System.IO.Path.Combine(DataDir, "AssetBundles");
        Directory.CreateDirectory(folder);
        string[] files = ["dll", "dll.manifest", "dll.part", "level.part", "level.part.json", "level.manifest.part", "level.old", "level", "gone", "gone.part", "AssetBundles"];
        foreach (var file in files)
        {
            File.WriteAllText(System.IO.Path.Combine(folder, file), file);
        }

        var deleted = BundleCleanup.Plan(List("dll=1 level=2"), new HashSet<string> { "level" })!.Files.Select(f => f.File.Name).Order(StringComparer.Ordinal);
        Assert.Equal(["dll.part", "gone", "gone.part"], deleted);
    }
}
