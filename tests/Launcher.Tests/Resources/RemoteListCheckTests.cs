/*
 * Feeds digest lists as UTF-8 JSON straight to RemoteListCheck.Check and reads its four results:
 * the list, the mapping error, the refusal and the missing-logic message. No server is involved,
 * and dropped entries show only as error lines in the log.
 */
using Downloader;
using Engine.Json;

namespace Launcher.Tests.Resources;

/// <summary>The checks of a server list once read, in their order: a clash refuses the list whole, then unusable entries go, then the logic must be left.</summary>
public sealed class RemoteListCheckTests : LauncherTest
{
    private const string Url = "https://h/v1/MD5/MD5Diff.json";

    /// <summary>
    /// In the fourth row the first dll stays, while "../a", the second dll and "AssetBundles" go,
    /// which makes three drops. In the last row the clash is found first, so nothing is dropped and
    /// even "../a" is still in the list. With hotLogic true, a list without dll is accepted.
    /// </summary>
    [Theory]
    [InlineData("dll=1,a=2", false, "dll,a", 0, "")]
    [InlineData("a=2", false, "a", 0, "missing")]
    [InlineData("a=2", true, "a", 0, "")]
    [InlineData("dll=1,../a=2,dll=3,AssetBundles=4", false, "dll", 3, "")]
    [InlineData("../dll=1,a=2", false, "a", 1, "missing")]
    [InlineData("dll=1,../a=2,a.part=3", false, "dll,../a,a.part", 0, "refused")]
    public void A_list_is_refused_whole_cut_to_its_usable_entries_or_found_without_its_logic(string pairs, bool hotLogic, string kept, int dropped, string outcome)
    {
        var list = new MD5Diff();
        list.AssetsBundleMD5List.AddRange(pairs.Split(',').Select(p => new AssetsBundleMD5 { key = p[..p.LastIndexOf('=')], value = p[(p.LastIndexOf('=') + 1)..] }));

        var (checkedList, unmapped, refusal, missing) = RemoteListCheck.Check(System.Text.Encoding.UTF8.GetBytes(JsonMapper.ToJson(list)), Url, hotLogic);

        Assert.Null(unmapped);
        Assert.Equal(kept, string.Join(",", checkedList!.AssetsBundleMD5List.Select(e => e.key)));
        Assert.Equal(dropped, LogSink.Errors.Count(l => l.StartsWith("Remote digest list " + Url + ": ", StringComparison.Ordinal) && l.EndsWith("; entry dropped.", StringComparison.Ordinal)));
        // A null refusal compares as false, which is what the rows with another outcome expect.
        Assert.Equal(outcome == "refused", refusal?.StartsWith(Url + ": refused, as its bundle \"a.part\"", StringComparison.Ordinal) == true);
        Assert.Equal(outcome == "missing", missing?.StartsWith(Url + ": the digest list has no bundle \"dll\"", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void A_list_that_does_not_map_gives_the_cause_and_no_list()
    {
        // The key is a number where text is needed, so mapping fails and the later checks have
        // nothing to report.
        var (list, unmapped, refusal, missing) = RemoteListCheck.Check("{\"AssetsBundleMD5List\":[{\"key\":1}]}"u8.ToArray(), Url, hotLogic: false);

        Assert.Null(list);
        Assert.StartsWith("MD5Diff: member $.AssetsBundleMD5List[0].key does not map", unmapped);
        Assert.Equal((null, null), (refusal, missing));
    }
}
