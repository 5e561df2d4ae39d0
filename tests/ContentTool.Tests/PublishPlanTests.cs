/*
 * Tests the planning half of a publish without a store: which local files are sent and in which
 * steps, what happens to a file the store may already hold, how large the parts of an upload are,
 * and how a store address is read. Only the first test needs files on disk; the others pass plain
 * values. The order of the steps matters most, since a file that refers to others must not arrive
 * before them.
 */
namespace ContentTool.Tests;

/// <summary>What a publish sends, in which order, and how it knows a file the store already holds.</summary>
public sealed class PublishPlanTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("publish-plan").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Most tests of order care about paths alone, so the text can be left out.
    /// </summary>
    private void Put(string relative, string text = "x")
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Every_file_of_a_version_goes_before_the_list_signatures_the_lists_the_pointer_signature_and_the_pointer()
    {
        // Besides two versions, the set holds files that must stay behind: temporary ones ending
        // in .tmp, a hidden one, and version 3, which has no digest list.
        foreach (var file in new[]
        {
            "online_0/ServerConfig.json", "online_0/ServerConfig.json.sig", "online_0/ServerConfig.json.1a2b3c4d.tmp",
            "1/MD5/MD5Diff.json", "1/MD5/MD5Diff.json.sig", "1/MD5/MD5Sizes.json", "1/MD5/MD5Groups.json", "1/MD5/MD5Groups.json.sig",
            "1/AssetBundles/ui", "1/AssetBundles/ui.manifest", "1/AssetBundles/big.chunks", "1/AssetBundles/.hidden", "1/AssetBundles/ui.0badf00d.tmp",
            "2/MD5/MD5Diff.json", "2/AssetBundles/ui",
            "3/AssetBundles/unfinished",
        })
        {
            Put(file);
        }

        var warnings = new List<string>();
        var steps = PublishPlan.Steps(PublishPlan.LocalFiles(new PublishedFolder(_root), warnings.Add));

        // Within a step the paths are sorted; the steps are what guard the order. A digest list
        // follows the bundles it names and its signature, and the pointer comes last, so a version
        // goes live only once its files are there. The signature of MD5Groups.json has no step of
        // its own and travels with the bundles.
        Assert.Equal(
        [
            ["1/AssetBundles/big.chunks", "1/AssetBundles/ui", "1/AssetBundles/ui.manifest", "1/MD5/MD5Groups.json", "1/MD5/MD5Groups.json.sig", "1/MD5/MD5Sizes.json", "2/AssetBundles/ui"],
            ["1/MD5/MD5Diff.json.sig"],
            ["1/MD5/MD5Diff.json", "2/MD5/MD5Diff.json"],
            ["online_0/ServerConfig.json.sig"],
            ["online_0/ServerConfig.json"],
        ], steps);
        Assert.Equal([$"{Path.Combine(_root, "3")}: no MD5/MD5Diff.json (an unfinished build?); not published."], warnings);
    }

    /// <summary>
    /// A size of -1 stands for a file the store does not list. Under a version's folder a
    /// difference is a conflict, as published versions do not change; the live configuration is
    /// replaced instead. A differing size is a conflict even when both digests agree.
    /// </summary>
    public static TheoryData<string, long, string?, string?, PublishPlan.Outcome> Decisions => new()
    {
        // path, listed size, listed tag, digest in the metadata, outcome; our file is 5 bytes with the digest D
        { "1/AssetBundles/ui", -1, null, null, PublishPlan.Outcome.Upload },
        { "1/AssetBundles/ui", 5, "\"" + D + "\"", null, PublishPlan.Outcome.Same },
        { "1/AssetBundles/ui", 5, "\"0123456789abcdef0123456789abcdef-3\"", D, PublishPlan.Outcome.Same },
        { "1/AssetBundles/ui", 5, "\"0123456789abcdef0123456789abcdef\"", D, PublishPlan.Outcome.Same },
        { "1/AssetBundles/ui", 5, "\"0123456789abcdef0123456789abcdef-3\"", null, PublishPlan.Outcome.Conflict },
        { "1/AssetBundles/ui", 5, "\"0123456789abcdef0123456789abcdef\"", "0123456789abcdef0123456789abcdef", PublishPlan.Outcome.Conflict },
        { "1/AssetBundles/ui", 6, "\"" + D + "\"", D, PublishPlan.Outcome.Conflict },
        { "online_0/ServerConfig.json", 5, "\"0123456789abcdef0123456789abcdef\"", null, PublishPlan.Outcome.Replace },
        { "online_0/ServerConfig.json.sig", 5, "\"" + D + "\"", null, PublishPlan.Outcome.Same },
    };

    private const string D = "5d41402abc4b2a76b9719d911017c592";

    [Theory]
    [MemberData(nameof(Decisions))]
    public async Task A_file_is_the_same_by_the_stores_plain_digest_or_our_digest_in_its_metadata_never_by_a_tag_of_parts(string relative, long size, string? tag, string? kept, PublishPlan.Outcome expected)
    {
        // A null listing tells DecideAsync that the store has no such file, which leads to an
        // upload.
        var listed = size < 0 ? null : new PublishPlan.Listed(size, tag!);
        var asked = 0;
        // The metadata is passed as a function and not as a value, so the test can count how often
        // it is asked for.
        var outcome = await PublishPlan.DecideAsync(relative, 5, () => Task.FromResult(D), listed, () =>
        {
            asked++;
            return Task.FromResult(kept);
        });
        Assert.Equal(expected, outcome);

        // The metadata is asked for only when the listing cannot settle it.
        Assert.Equal(listed != null && size == 5 && tag != "\"" + D + "\"" ? 1 : 0, asked);
    }

    /// <summary>
    /// A thousandth of the size is rounded up to whole MiB, but never below 16. For 16 GiB that is
    /// 16384 / 1000 = 16.384, so 17 MiB; for 1 TiB it is 1048.576, so 1049 MiB. At 1 GiB the
    /// minimum holds and gives 64 parts.
    /// </summary>
    [Theory]
    [InlineData(1, 16L << 20)]
    [InlineData(1L << 30, 16L << 20)]
    [InlineData(16L << 30, 17L << 20)]
    [InlineData(1L << 40, 1049L << 20)]
    public void A_part_is_at_least_16_MiB_in_whole_MiB_and_no_file_needs_more_than_1000(long size, long part)
    {
        Assert.Equal(part, PublishPlan.PartSize(size));
        // The division rounds up, because a last, shorter part counts as a part too.
        Assert.True((size + part - 1) / part <= PublishPlan.MaxParts);
    }

    /// <summary>
    /// A prefix that is not empty ends in one slash whether or not the address had it, so a key is
    /// simply prefix plus path. Refused are a bucket name of one letter, one that starts with a
    /// hyphen, a ".." segment and another scheme.
    /// </summary>
    [Theory]
    [InlineData("s3://bkt", "bkt", "")]
    [InlineData("s3://bkt/", "bkt", "")]
    [InlineData("s3://my.bkt-1/game", "my.bkt-1", "game/")]
    [InlineData("s3://bkt/a/b/", "bkt", "a/b/")]
    [InlineData("s3://b", null, null)]
    [InlineData("s3://-bkt", null, null)]
    [InlineData("s3://bkt/a/../b", null, null)]
    [InlineData("https://bkt", null, null)]
    public void A_store_address_is_a_bucket_and_a_prefix_of_whole_segments(string text, string? bucket, string? prefix)
    {
        var address = StoreAddress.Parse(text);
        // A refused address is null, and so are both expected values in those cases.
        Assert.Equal(bucket, address?.Bucket);
        Assert.Equal(prefix, address?.Prefix);
        if (address != null)
        {
            Assert.Equal(prefix + "1/MD5/MD5Diff.json", address.KeyOf("1/MD5/MD5Diff.json"));
        }
    }
}
