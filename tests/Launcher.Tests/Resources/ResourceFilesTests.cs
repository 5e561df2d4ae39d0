/*
 * Pins down the formats the launcher's resource code relies on: how local and remote paths are put
 * together, how digest lists and the server configuration map from and to JSON, how digests
 * compare, and how list bytes are logged. The tests call the types directly. Several compare two
 * routes to the same result, bytes against text, so both overloads must change together.
 */
using Downloader;
using Engine.Json;

namespace Launcher.Tests.Resources;

public sealed class ResourceFilesTests : LauncherTest
{
    [Fact]
    public void Paths_are_joined_as_given_without_separator_handling()
    {
        UseOptions(o => o with { ServerOrigin = "https://cdn.test:9" });
        // The trailing slash and the space are deliberate: the expected list URL keeps the double
        // slash and the unescaped space, so the configured resurl must come without a slash at its
        // end.
        var path = new Downloader.Path { RemoteAssetBundleConfig = new AssetBundleServer { resurl = "https://cdn.test/res/", version = "v 1" } };

        Assert.Equal("https://cdn.test:9/online_0/ServerConfig.json", path.strRemoteServerPath);
        Assert.Equal("https://cdn.test/res//v 1/MD5/MD5Diff.json", path.strRemoteMD5Path);
        Assert.Equal(DataDir + "/MD5/MD5Diff.json", path.strLocalMD5Path);
        Assert.Equal(DataDir + "/ServerConfig.json", path.strLocalServerPath);
        Assert.Equal(DataDir + "/AssetBundles", path.strLocalAssetBundlePath);
        Assert.Equal(PackageDir + "/channel_config.json", path.strLocalChannelPath);
    }

    /// <summary>
    /// An entry without members still counts: its key and value are null and join to a bare "=".
    /// The unknown member "other" is skipped, and the order of key and value does not matter.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("{\"AssetsBundleMD5List\":[{}]}", "=")]
    [InlineData("{\"AssetsBundleMD5List\":[{\"value\":\"v\",\"key\":\"k\",\"other\":1}]}", "k=v")]
    public void Digest_lists_map_by_exact_member_name(string json, string expected)
    {
        var list = JsonMapper.ToObject<MD5Diff>(json);

        Assert.Equal(expected, string.Join(",", list.AssetsBundleMD5List.Select(e => e.key + "=" + e.value)));
    }

    [Theory]
    [InlineData("{\"AssetsBundleMD5List\":[]}", "")]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":\"1\"},null,{\"key\":\"b\",\"value\":\"2\",\"more\":[1,{\"c\":[]}]}]}", "a=1,(null),b=2")]
    [InlineData("\uFEFF{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":\"1\"}]}", "a=1")]
    [InlineData("{\"AssetsBundleMD5List\":null}", "(no list)")]
    public void A_digest_list_maps_from_its_bytes_into_a_list_made_at_its_length_as_from_its_text(string json, string expected)
    {
        static string Entries(MD5Diff list) => list.AssetsBundleMD5List == null ? "(no list)"
            : string.Join(",", list.AssetsBundleMD5List.Select(e => e == null ? "(null)" : e.key + "=" + e.value));

        var fromBytes = JsonMapper.ToObject<MD5Diff>(System.Text.Encoding.UTF8.GetBytes(json));
        // The mark is trimmed for the text route only. The byte route receives it as the three
        // bytes EF BB BF and has to skip it itself.
        var fromText = JsonMapper.ToObject<MD5Diff>(json.TrimStart('\uFEFF'));

        Assert.Equal(expected, Entries(fromBytes));
        Assert.Equal(expected, Entries(fromText));
        Assert.Equal(JsonMapper.ToJson(fromText), JsonMapper.ToJson(fromBytes));
        if (fromBytes.AssetsBundleMD5List != null)
        {
            // Grown by doubling, a long list would keep up to half its array unused, besides the copies on the way.
            Assert.Equal(fromBytes.AssetsBundleMD5List.Count, fromBytes.AssetsBundleMD5List.Capacity);
        }
    }

    /// <summary>
    /// A repeat count of 0 means the piece once, as it is. The rows at MaxLoggedChars and one above
    /// it test both sides of the cut, and "中" takes three bytes for one character, so a limit
    /// counted in bytes would give a different result from the text.
    /// </summary>
    [Theory]
    [InlineData("short", 0)]
    [InlineData("\uFEFFwith a mark", 0)]
    [InlineData("a", ResourceText.MaxLoggedChars)]
    [InlineData("a", ResourceText.MaxLoggedChars + 1)]
    [InlineData("中", ResourceText.MaxLoggedChars)]
    [InlineData("中", ResourceText.MaxLoggedChars + 1)]
    [InlineData("line\nbreak", 3)]
    public void A_list_s_bytes_are_logged_as_its_text_would_be_without_being_made_text_whole(string piece, int repeats)
    {
        var text = repeats == 0 ? piece : string.Concat(Enumerable.Repeat(piece, repeats));
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);

        Assert.Equal(ResourceText.Loggable(text.TrimStart('\uFEFF')), ResourceText.Loggable(bytes));
    }

    /// <summary>
    /// Comparison is by exact text: the same hex digits in another case are not the same value. The
    /// row ending in "g" has a digest's length but is not hex, and it must read back unchanged like
    /// the short, empty and null ones.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("00000000000000000000000000000000", "00000000000000000000000000000001", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", "0123456789abcdef0123456789abcdeg", true)]
    [InlineData("1", "1", true)]
    [InlineData("", "", true)]
    [InlineData(null, null, true)]
    public void A_digest_reads_back_as_the_text_it_was_given_however_it_is_kept(string? first, string? second, bool same)
    {
        var a = new AssetsBundleMD5 { key = "k", value = first! };
        var b = new AssetsBundleMD5 { key = "k", value = second! };

        Assert.Equal((first, second), (a.value, b.value));
        Assert.Equal(same, a.SameValue(b));
        // Writing, reading and writing again must give the same JSON, so the way a value is kept
        // in memory does not leak into the file.
        Assert.Equal(JsonMapper.ToJson(new MD5Diff { AssetsBundleMD5List = [a] }), JsonMapper.ToJson(JsonMapper.ToObject<MD5Diff>(JsonMapper.ToJson(new MD5Diff { AssetsBundleMD5List = [a] }))));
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
        // "Version" comes after "version", so a match that ignored case would overwrite "3" with
        // "x".
        var config = JsonMapper.ToObject<AssetBundleServer>("{\"version\":\"3\",\"Version\":\"x\",\"unknown\":{\"a\":1}}");

        Assert.Equal("3", config.version);
        Assert.Null(config.resurl);
        Assert.Null(config.updateList);
    }
}
