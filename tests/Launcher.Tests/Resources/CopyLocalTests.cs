/*
 * Checks the first-run copy of the configuration, the digest list and the bundles from the package
 * folder into the data folder. Each test lays out files in the two folders, calls LocalCopy.Run,
 * steps frames until GetServerConfig is raised, then looks at the files, the log and the stored
 * key. The key decides whether a copy is tried at all, and a readable digest list in the data
 * folder also prevents it. Missing or unreadable package files are logged, and the launch goes on.
 */
using System.Text;
using Downloader;
using Engine.Storage;

namespace Launcher.Tests.Resources;

public sealed class CopyLocalTests : ResourceTest
{
    /// <summary>
    /// Its presence in the store means that the first run is over. The spelling is part of the
    /// stored data and must match the one the copy uses.
    /// </summary>
    private const string Key = "CopeFileSuccess";

    [Fact]
    public void With_the_key_present_only_the_folders_are_made_and_GetServerConfig_comes_a_tenth_of_a_second_later()
    {
        KeyValueStore.Shared.SetInt(Key, 1);
        // The package has files to offer, so their absence from the data folder at the end shows
        // that the copy was skipped.
        WriteFile(PackageDir, "ServerConfig.json", "{}");
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("a=1"));

        AssetBundleMgr.Instance.LocalCopy.Run();
        Assert.Empty(Steps);
        Assert.True(Directory.Exists(DataDir + "/MD5"));
        Assert.True(Directory.Exists(DataDir + "/AssetBundles"));

        // Four frames of 0.02 s make 0.08 s, short of the tenth; the fifth reaches 0.10 s and the
        // step is raised.
        Frames(4, dt: 0.02);
        Assert.Empty(Steps);
        Frames(1, dt: 0.02);
        Assert.Equal([eGameStep.GetServerConfig], Steps);

        Assert.False(File.Exists(DataDir + "/ServerConfig.json"));
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Empty(Directory.GetFiles(DataDir + "/AssetBundles"));
    }

    /// <summary>
    /// Each listed key brings its own file and its manifest, and the two files of the set come
    /// last. With an empty list those two are still copied.
    /// </summary>
    [Theory]
    [InlineData("a=1,b=2", "a,a.manifest,b,b.manifest,AssetBundles,AssetBundles.manifest")]
    [InlineData("", "AssetBundles,AssetBundles.manifest")]
    public void Without_the_key_the_configuration_digest_list_and_listed_bundles_are_copied_in_order(string packaged, string expected)
    {
        const string config = "{ \"version\": \"v1\",\n  \"updateExplain\": \"更新\" }";
        // The spaces around the colons and the final line break change the bytes but not the
        // meaning, so a list that was parsed and written again would differ from this text.
        var digest = Digest(packaged).Replace(":", " : ", StringComparison.Ordinal) + "\n";
        WriteFile(PackageDir, "ServerConfig.json", config);
        WriteFile(PackageDir, "MD5/MD5Diff.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(digest)]);
        var names = expected.Split(',');
        foreach (var name in names)
        {
            // The bytes 0xFF and 0x00 after the name are not valid UTF-8, so a copy made by way of
            // text would not match.
            WriteFile(PackageDir, "AssetBundles/" + name, [.. Encoding.UTF8.GetBytes(name), 0xFF, 0x00]);
        }

        // Files already in the data folder are replaced, not appended to.
        WriteFile(DataDir, "AssetBundles/AssetBundles", new string('x', 500));
        WriteFile(DataDir, "ServerConfig.json", new string('y', 500));
        bool? keyDuringRaise = null;
        // Reads the key at the moment the step is raised. It must still be absent then and is
        // present only afterwards. If no step came, the value stays null and the check for false
        // fails too.
        ActionMain.OnChangeGameStep += _ => keyDuringRaise = KeyValueStore.Shared.HasKey(Key);

        AssetBundleMgr.Instance.LocalCopy.Run();
        Assert.Empty(Steps);
        StepUntilOutcome();

        Assert.Equal([eGameStep.GetServerConfig], Steps);
        Assert.False(keyDuringRaise);
        Assert.True(KeyValueStore.Shared.HasKey(Key));

        var copied = LogSink.Infos.Where(l => l.StartsWith("ReadWrite Stream AssetBunle /", StringComparison.Ordinal)).ToArray();
        Assert.Equal(names.Select(n => "ReadWrite Stream AssetBunle " + PackageDir + "/AssetBundles/" + n), copied);
        foreach (var name in names)
        {
            Assert.Equal(File.ReadAllBytes(PackageDir + "/AssetBundles/" + name), File.ReadAllBytes(DataDir + "/AssetBundles/" + name));
        }

        // The shipped text itself, without the byte-order mark, not the mapped record written again.
        Assert.Equal(Encoding.UTF8.GetBytes(digest), File.ReadAllBytes(DataDir + "/MD5/MD5Diff.json"));
        Assert.Equal(Encoding.UTF8.GetBytes(config), File.ReadAllBytes(DataDir + "/ServerConfig.json"));
        Assert.Contains("ReadWrite Stream ServerConfig " + PackageDir + "/ServerConfig.json", LogSink.Infos);
        Assert.Contains("ReadWrite Stream MD5Config:" + Engine.Logging.ConsoleSink.OneLine(digest), LogSink.Infos);
        Assert.Empty(LogSink.Errors);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
        // The sizes are recorded under the file names, manifests and set files included, and equal
        // the lengths in the package.
        Assert.Equal(names.ToDictionary(n => n, n => new FileInfo(PackageDir + "/AssetBundles/" + n).Length), InstalledSizes.Read());
    }

    /// <summary>
    /// The three rows are a complete list, one cut off in the middle and none at all. Only the
    /// first counts as proof of an earlier install; the mere existence of the file is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":\"new\"}]}", true)]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\"", false)]
    [InlineData("", false)]
    public void Without_the_key_a_readable_local_list_skips_the_copy_and_sets_the_key_again(string localList, bool skipped)
    {
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("a=old"));
        WriteFile(PackageDir, "AssetBundles/a", "old bundle");
        WriteFile(DataDir, "AssetBundles/a", "new bundle");
        // An empty string stands for no file, not for an empty one.
        if (localList != "")
        {
            WriteFile(DataDir, "MD5/MD5Diff.json", localList);
        }

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        Assert.Equal([eGameStep.GetServerConfig], Steps);
        Assert.True(KeyValueStore.Shared.HasKey(Key));
        // The bundle in the data folder may be newer than the packaged one, so copying over it
        // would undo an update. With no readable list to vouch for it, the packaged one replaces
        // it.
        Assert.Equal(skipped ? "new bundle" : "old bundle", File.ReadAllText(DataDir + "/AssetBundles/a"));
        Assert.Equal(skipped ? 1 : 0, LogSink.Infos.Count(l => l == $"First-run copy skipped: the data folder already holds the digest list {DataDir}/MD5/MD5Diff.json; the key {Key} is set again."));
    }

    [Fact]
    public void With_many_files_in_flight_each_address_line_comes_right_before_its_outcome_in_list_order()
    {
        // Enough files for several rounds of parallel copies; two in the middle are missing or empty.
        var keys = Enumerable.Range(0, 40).Select(i => "b" + i).ToList();
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest(string.Join(",", keys.Select(k => k + "=1"))));
        // Forty keys with a manifest each, plus the two files of the set, make 82 names.
        var names = keys.SelectMany(k => new[] { k, k + ".manifest" }).Concat(["AssetBundles", "AssetBundles.manifest"]).ToList();
        foreach (var name in names.Where(n => n != "b7" && n != "b20.manifest"))
        {
            WriteFile(PackageDir, "AssetBundles/" + name, name == "b9" ? [] : Encoding.UTF8.GetBytes("content of " + name));
        }

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        // Taken from Lines, which holds infos and errors in one sequence. Two separate lists could
        // not show that an error follows its own address line.
        var lines = LogSink.Lines.Select(l => l.Message).Where(m => m.StartsWith("ReadWrite Stream AssetBunle", StringComparison.Ordinal)).ToList();
        // Two lines per name, for example the address of b0 and then its content with "(13
        // bytes)". The empty b9 counts as an error just like the missing files, and no empty file
        // is left for it.
        var expected = names.SelectMany(n => new[]
        {
            "ReadWrite Stream AssetBunle " + PackageDir + "/AssetBundles/" + n,
            n is "b7" or "b9" or "b20.manifest" ? "ReadWrite Stream AssetBunle error." : $"ReadWrite Stream AssetBunle:content of {n} ({("content of " + n).Length} bytes)",
        });
        Assert.Equal(expected, lines);
        Assert.Equal([eGameStep.GetServerConfig], Steps);
        Assert.False(File.Exists(DataDir + "/AssetBundles/b9"));
    }

    /// <summary>
    /// The limit is 200 characters before escaping, while the size counts all bytes of the file.
    /// The binary row shows 4 characters and 196 zeros out of 3004 bytes. In the row with the pair,
    /// the cut at 200 would fall inside the first emoji, so it moves back to 199; the size is 199 +
    /// 2 × 4 = 207. The dropped byte-order mark still counts towards the size.
    /// </summary>
    public static TheoryData<string, byte[], string> ContentLines => new()
    {
        { "short text", Encoding.UTF8.GetBytes("ab"), "ab (2 bytes)" },
        { "byte-order mark dropped", [0xEF, 0xBB, 0xBF, (byte)'a'], "a (4 bytes)" },
        { "long text cut, larger than a copy block", Encoding.UTF8.GetBytes(new string('x', (1 << 20) + 5)), new string('x', 200) + " (1048581 bytes)" },
        { "cut before a pair it would split", Encoding.UTF8.GetBytes(new string('x', 199) + "😀😀"), new string('x', 199) + " (207 bytes)" },
        { "binary, on one line with its control characters escaped", [0x50, 0x4B, 0x03, 0x04, .. new byte[3000]], "PK\\x03\\x04" + string.Concat(Enumerable.Repeat("\\x00", 196)) + " (3004 bytes)" },
        { "line breaks and tabs escaped too", Encoding.UTF8.GetBytes("a\r\nb\tc"), "a\\x0D\\x0Ab\\x09c (6 bytes)" },
    };

    // One case, its rows told apart at run time: found as a case each, the mebibyte row would be written out and read
    // back byte by byte by the test runner, seconds before any test of the assembly starts.
    [Theory]
    [MemberData(nameof(ContentLines), DisableDiscoveryEnumeration = true)]
    public void A_copied_file_is_logged_as_its_first_200_characters_and_its_size_and_copied_whole(string why, byte[] content, string logged)
    {
        // An empty list leaves only the set file and its manifest to copy, so the content under
        // test is the first file logged.
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest(""));
        WriteFile(PackageDir, "AssetBundles/AssetBundles", content);
        WriteFile(PackageDir, "AssetBundles/AssetBundles.manifest", "m");

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        // The row's description is passed as the message, so a failure tells which row it was.
        Assert.True(LogSink.Infos.Contains("ReadWrite Stream AssetBunle:" + logged), why);
        Assert.Equal(content, File.ReadAllBytes(DataDir + "/AssetBundles/AssetBundles"));
    }

    [Fact]
    public void Missing_packaged_files_are_logged_and_skipped_and_the_key_is_still_set()
    {
        WriteFile(PackageDir, "ServerConfig.json", "{}");

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        Assert.Equal([eGameStep.GetServerConfig], Steps);
        Assert.True(KeyValueStore.Shared.HasKey(Key));
        Assert.True(File.Exists(DataDir + "/ServerConfig.json"));
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Contains("ReadWrite Stream MD5Config error.", LogSink.Errors);
        // Without a digest list the names to copy are unknown, so not even the set's own two files
        // are tried.
        Assert.DoesNotContain(LogSink.Infos, l => l.StartsWith("ReadWrite Stream AssetBunle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listed_bundle_missing_from_the_package_is_logged_and_the_rest_are_copied()
    {
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("a=1"));
        foreach (var name in new[] { "a", "AssetBundles", "AssetBundles.manifest" })
        {
            WriteFile(PackageDir, "AssetBundles/" + name, name);
        }

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        // Two errors in the order of the work: the configuration, which this package lacks, and
        // then a.manifest.
        Assert.Equal(["ReadWrite Stream ServerConfig error.", "ReadWrite Stream AssetBunle error."], LogSink.Errors);
        Assert.Equal(["AssetBundles", "AssetBundles.manifest", "a"], Directory.GetFiles(DataDir + "/AssetBundles").Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_packaged_digest_list_that_does_not_map_is_not_copied_and_names_the_file()
    {
        // This is valid JSON, but the key is a number where text is expected, so it parses and
        // fails only when mapped to the record.
        WriteFile(PackageDir, "MD5/MD5Diff.json", "{\"AssetsBundleMD5List\":[{\"key\":1}]}");

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        Assert.Contains(LogSink.Errors, l => l.Contains(PackageDir + "/MD5/MD5Diff.json", StringComparison.Ordinal) && l.Contains("key", StringComparison.Ordinal));
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Equal([eGameStep.GetServerConfig], Steps);
    }

    [Fact]
    public void Copied_bundles_that_cannot_be_flushed_and_recorded_leave_no_local_list_so_the_next_comparison_fetches_them()
    {
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("a=1"));
        foreach (var name in new[] { "a", "a.manifest", "AssetBundles", "AssetBundles.manifest" })
        {
            WriteFile(PackageDir, "AssetBundles/" + name, name);
        }

        // A folder where the record of sizes goes: writing it fails as a full or read-only disk would.
        Directory.CreateDirectory(InstalledSizes.FilePath);

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        Assert.Contains(LogSink.Errors, l => l.StartsWith("Cannot flush the copied bundles to disk or record their sizes:", StringComparison.Ordinal));
        // The list is what says that the bundles are installed, so it is left out when that cannot
        // be vouched for.
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Equal([eGameStep.GetServerConfig], Steps);
        // The key is set all the same, so the copy is not tried again at the next start. Getting
        // the bundles then rests on the missing list.
        Assert.True(KeyValueStore.Shared.HasKey(Key));
    }
}
