/*
 * Runs the digest comparison stage on a local list, installed files and a served remote list, and
 * checks which bundles it queues, which step follows and what it logs. Most tests go through
 * Compare, which writes the install, damages it on request, serves the remote list and runs the
 * stage to its outcome. A journal, size record, sizes answer or option must therefore be set
 * before Compare is called. The expected lists end with "AssetBundles" whenever anything is to be
 * fetched, and name "dll" just where no usable local list exists.
 */
using Downloader;

namespace Launcher.Tests.Resources;

public sealed class Md5CompareTests : ResourceTest
{
    private const string RemotePath = DigestListPath;

    /// <summary>The logic bundle every server list must name; <see cref="Compare"/> adds it, installed and unchanged, to both lists.</summary>
    private static readonly string Logic = "dll=" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("bundle dll"u8));

    /// <summary>Compares after an install of <paramref name="local"/>: its list, and each bundle's file and manifest on disk.</summary>
    /// <param name="damage">done to the install before the comparison: "rm FILE" deletes it, "cut FILE" makes it a byte shorter, "flip FILE" changes its last byte</param>
    private AssetBundleMD5 Compare(string? local, string remote, string damage = "")
    {
        UseRemoteConfig();
        // Appended last, so "dll" comes after the test's own bundles in the expected lists. Its
        // digest is the real one of the text written for it below, so it also passes when
        // installed files are hashed.
        remote += "," + Logic;
        // A null list means no install at all: neither list nor files are written, and "dll" is
        // then fetched with the others.
        if (local != null)
        {
            local += "," + Logic;
            WriteFile(DataDir, "MD5/MD5Diff.json", Digest(local));
            foreach (var key in local.Split(',').Select(pair => pair[..pair.LastIndexOf('=')]))
            {
                // The text follows from the key, which fixes the sizes the tests rely on: "bundle
                // a" is 8 bytes and "manifest a" is 10.
                WriteFile(DataDir, "AssetBundles/" + key, "bundle " + key);
                WriteFile(DataDir, "AssetBundles/" + key + ".manifest", "manifest " + key);
            }
        }

        // The name is what follows the first space. With no damage IndexOf gives -1, the slice
        // starts at 0 and the path is the folder itself, which none of the branches below then
        // touches.
        var damaged = DataDir + "/AssetBundles/" + damage[(damage.IndexOf(' ') + 1)..];
        if (damage.StartsWith("rm ", StringComparison.Ordinal))
        {
            File.Delete(damaged);
        }
        else if (damage.StartsWith("cut ", StringComparison.Ordinal))
        {
            File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..^1]);
        }
        else if (damage.StartsWith("flip ", StringComparison.Ordinal))
        {
            var bytes = File.ReadAllBytes(damaged);
            // Flips one bit, turning "bundle b" into "bundle B". The length stays 8, so a size
            // check cannot notice it and hashing can.
            bytes[^1] ^= 0x20;
            File.WriteAllBytes(damaged, bytes);
        }

        Server.Text(RemotePath, Digest(remote));
        var stage = AssetBundleMgr.Instance.Md5Config;
        stage.Run();
        StepUntilOutcome();
        return stage;
    }

    /// <summary>
    /// The digests are made up and do not match the files' contents, which passes because contents
    /// are not hashed by default. The cases cover a new and a changed bundle, one the server no
    /// longer lists, digests differing in case alone, a local key listed twice, and no install.
    /// </summary>
    [Theory]
    [InlineData("a=1,b=2", "a=1,b=2", "")]
    [InlineData("b=2,c=3", "a=1,b=9,c=3", "a,b,AssetBundles")]
    [InlineData("a=1,b=2", "b=2", "")]
    [InlineData("a=ABC", "a=abc", "a,AssetBundles")]
    [InlineData("a=1,a=2", "a=1", "")]
    [InlineData(null, "a=1,b=2", "a,b,dll,AssetBundles")]
    public void The_download_list_holds_remote_keys_whose_digest_differs_then_AssetBundles(string? local, string remote, string expected)
    {
        var stage = Compare(local, remote);

        Assert.Equal(expected, string.Join(",", stage.DownLoadFileArray));
        // With nothing to fetch the download stage is skipped and loading comes next.
        Assert.Equal([expected == "" ? eGameStep.LoadAssetBundle : eGameStep.DownLoadAssetBundle], Steps);
        Assert.Empty(LogSink.Errors);
        Assert.Equal(local == null ? 0 : 1, LogSink.Infos.Count(l => l == "ReadLocalMD5 + file:///" + DataDir + "/MD5/MD5Diff.json"));
        Assert.Contains("ReadRemoteMD5 + " + Server.Url(RemotePath), LogSink.Infos);
        Assert.True(Directory.Exists(DataDir + "/MD5"));
        // Without a local list the stage holds an empty one, not null. Otherwise the entries are
        // kept as read, repeated keys included.
        Assert.Equal(local == null ? "" : local + "," + Logic, string.Join(",", stage.LocalMd5DiffConfig!.AssetsBundleMD5List.Select(e => e.key + "=" + e.value)));
    }

    private const string SizesOfAB = "{\"AssetsBundleSizeList\":[{\"key\":\"a\",\"size\":100,\"manifestSize\":7},{\"key\":\"b\",\"size\":50,\"manifestSize\":5}],\"manifestBundle\":{\"key\":\"AssetBundles\",\"size\":30,\"manifestSize\":3}}";

    /// <summary>
    /// Sizes are all or nothing. A missing file, unreadable text or a list that lacks the fetched
    /// bundle "a" leaves them null, so no partial total is shown.
    /// </summary>
    [Theory]
    [InlineData(SizesOfAB, "a=100,a.manifest=7,AssetBundles=30,AssetBundles.manifest=3")]
    [InlineData(null, "")]
    [InlineData("not json", "")]
    [InlineData("{\"AssetsBundleSizeList\":[{\"key\":\"b\",\"size\":1,\"manifestSize\":1}]}", "")]
    [InlineData("{\"AssetsBundleSizeList\":[{\"key\":\"b\",\"size\":9223372036854775807,\"manifestSize\":1}],\"manifestBundle\":{\"key\":\"AssetBundles\",\"size\":30,\"manifestSize\":3}}", "")]
    public void The_sizes_file_beside_the_list_sizes_every_file_to_fetch_or_nothing(string? sizes, string expected)
    {
        const string SizesPath = "/res/v1/MD5/MD5Sizes.json";
        if (sizes != null)
        {
            Server.Text(SizesPath, sizes);
        }
        else
        {
            Server.Status(SizesPath, 404);
        }

        // Bundle "b" is unchanged, so its 50 and 5 bytes must stay out of the sizes.
        var stage = Compare("b=2", "a=1,b=2");

        Assert.Equal([eGameStep.DownLoadAssetBundle], Steps);
        Assert.Equal(expected, stage.DownLoadFileSizes == null ? "" : string.Join(",", stage.DownLoadFileSizes.Select(p => p.Key + "=" + p.Value)));
        // 100 + 7 for "a" and its manifest, and 30 + 3 for the set's, make 140.
        Assert.Equal(expected == "" ? null : 140, stage.DownLoadTotalBytes);
        // The sizes are optional: even an unusable file must not log an error or stop the
        // download.
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Remote_keys_that_are_not_plain_names_name_the_manifest_bundle_or_repeat_are_dropped_with_an_error_each()
    {
        // Ten entries are bad: those with a slash, backslash or control character, the names "."
        // and "..", the empty name, "AssetBundles" and the second "c". The first "c" wins with
        // digest 3, which equals the installed one, so of the valid names just "d" is fetched.
        var stage = Compare("c=3", "a/b=1,..=2,c=3,AssetBundles=4,c=5,x\\y=6,../../../evil=7,.=8,=9,d=1,n\0ul=10,tab\tbed=11");

        Assert.Equal("c,d,dll", Keys(stage.ServerMD5DiffConfig));
        Assert.Equal("3", stage.ServerMD5DiffConfig!.AssetsBundleMD5List[0].value);
        Assert.Equal("d,AssetBundles", string.Join(",", stage.DownLoadFileArray));
        Assert.Equal(10, LogSink.Errors.Count(l => l.Contains(Server.Url(RemotePath), StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal)));
        Assert.Contains(LogSink.Errors, l => l.Contains("\"../../../evil\"", StringComparison.Ordinal));

        // Checked on a worker, the drops are still logged where the stage reaches them: right after the list's own line.
        var lines = LogSink.Lines.Select(l => l.Message).ToList();
        var listed = lines.FindIndex(l => l.StartsWith("RemoteMD5Config:", StringComparison.Ordinal));
        Assert.All(Enumerable.Range(listed + 1, 10), i => Assert.EndsWith("entry dropped.", lines[i], StringComparison.Ordinal));

        // Every name the download will write lies directly in the data folder's bundle folder.
        var bundles = System.IO.Path.GetFullPath(DataDir + "/AssetBundles") + System.IO.Path.DirectorySeparatorChar;
        foreach (var name in stage.DownLoadFileArray.Concat(stage.ServerMD5DiffConfig.AssetsBundleMD5List.Select(e => e.key)))
        {
            Assert.StartsWith(bundles, System.IO.Path.GetFullPath(Paths.strLocalAssetBundlePath + "/" + name + ".manifest"));
            // The prefix check above would also accept a subfolder; comparing the parent folder
            // requires the file to lie directly in it. GetFullPath resolves any ".." first, so a
            // climbing name would show.
            Assert.Equal(bundles, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(DataDir + "/AssetBundles/" + name)) + System.IO.Path.DirectorySeparatorChar);
        }
    }

    // Written out rather than taken from the list the check uses, so an ending dropped from it shows.
    [Theory]
    [InlineData("a.manifest", ".manifest")]
    [InlineData("a.part", ".part")]
    [InlineData("a.part.json", ".part.json")]
    [InlineData("a.old", ".old")]
    [InlineData("a.chunks", ".chunks")]
    [InlineData("a.tmp", ".tmp")]
    public void A_remote_list_naming_a_file_kept_beside_bundles_is_refused_before_anything_is_fetched(string name, string ending)
    {
        // The digest of "a" differs, so it would be fetched if the list were accepted. One such
        // name refuses the whole list, unlike the malformed names, which are dropped one by one.
        var stage = Compare("a=1", $"a=2,{name}=3");

        var failure = Assert.Single(Failures);
        // A retry has to start with the comparison, since the refused list must be read again.
        Assert.Equal(eGameStep.CompareMd5Config, failure.RetryStep);
        Assert.Contains($"\"{name}\" cannot be a bundle's name: it ends in \"{ending}\"", failure.Message);
        Assert.Empty(Steps);
        Assert.Empty(stage.DownLoadFileArray);
        Assert.True(File.Exists(DataDir + "/AssetBundles/a"));
    }

    /// <summary>
    /// The first text is cut off mid-object; the second is valid JSON whose digest is a number
    /// where a text is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\"")]
    [InlineData("{\"AssetsBundleMD5List\":[{\"key\":\"a\",\"value\":1}]}")]
    public void A_damaged_local_list_is_logged_by_name_and_every_remote_bundle_is_fetched(string damaged)
    {
        // Set up by hand because Compare would write a well-formed local list.
        UseRemoteConfig();
        WriteFile(DataDir, "MD5/MD5Diff.json", damaged);
        Server.Text(RemotePath, Digest("a=1,b=2," + Logic));

        AssetBundleMgr.Instance.Md5Config.Run();
        StepUntilOutcome();

        // The damaged list counts as empty, so "dll" is queued as well, just as with no install.
        Assert.Equal("a,b,dll,AssetBundles", string.Join(",", AssetBundleMgr.Instance.Md5Config.DownLoadFileArray));
        Assert.Contains(LogSink.Errors, l => l.Contains(DataDir + "/MD5/MD5Diff.json", StringComparison.Ordinal));
        Assert.Equal([eGameStep.DownLoadAssetBundle], Steps);
    }

    /// <summary>
    /// An array names the bundles left half replaced, and "*" stands for all of them. Text that
    /// cannot be parsed, or JSON that is not an array, also queues everything, because it cannot
    /// tell which bundles are whole. An empty array queues nothing.
    /// </summary>
    [Theory]
    [InlineData("[\"b\"]", "b,AssetBundles")]
    [InlineData("[\"*\"]", "a,b,c,dll,AssetBundles")]
    [InlineData("not a journal", "a,b,c,dll,AssetBundles")]
    [InlineData("{\"names\":[\"b\"]}", "a,b,c,dll,AssetBundles")]
    [InlineData("\"b\"", "a,b,c,dll,AssetBundles")]
    [InlineData("[]", "")]
    public void Bundles_of_an_unfinished_replacement_count_as_changed_even_with_equal_digests(string journal, string expected)
    {
        WriteFile(DataDir, "MD5/replacing.json", journal);

        var stage = Compare("a=1,b=2,c=3", "a=1,b=2,c=3");

        Assert.Equal(expected, string.Join(",", stage.DownLoadFileArray));
    }

    /// <summary>
    /// A missing file is noticed without a size record, but a shortened one needs it: "cut b"
    /// leaves 7 bytes against the recorded 8. Files the record does not name are not held against
    /// it, and an unreadable record is ignored. With "a=9" the intact 8-byte file counts as wrong,
    /// because the record decides.
    /// </summary>
    [Theory]
    [InlineData("", null, "")]
    [InlineData("rm b", null, "b,AssetBundles")]
    [InlineData("rm b.manifest", null, "b,AssetBundles")]
    [InlineData("cut b", null, "")]
    [InlineData("cut b", "a=8,a.manifest=10,b=8,b.manifest=10", "b,AssetBundles")]
    [InlineData("cut b.manifest", "a=8,b=8,b.manifest=10", "b,AssetBundles")]
    [InlineData("", "a=8,a.manifest=10,b=8,b.manifest=10", "")]
    [InlineData("", "a=9", "a,AssetBundles")]
    [InlineData("", "not a record", "")]
    public void A_listed_bundle_whose_files_are_missing_or_not_the_recorded_size_is_fetched_again(string damage, string? sizes, string expected)
    {
        if (sizes != null)
        {
            // Turns "a=8,b=8" into {"a":8,"b":8}: each "=" becomes a closing quote and a colon,
            // and the opening quote is put in front.
            WriteFile(DataDir, "MD5/sizes.json", sizes == "not a record" ? sizes : "{" + string.Join(",", sizes.Split(',').Select(p => "\"" + p.Replace("=", "\":"))) + "}");
        }

        var stage = Compare("a=1,b=2", "a=1,b=2", damage);

        Assert.Equal(expected, string.Join(",", stage.DownLoadFileArray));
        // Each case affects one bundle at most, so one error line is expected, even though its
        // manifest and the set are fetched with it.
        Assert.Equal(expected == "" ? 0 : 1, LogSink.Errors.Count(l => l.StartsWith("Installed bundle ", StringComparison.Ordinal) && l.Contains(" is fetched again: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, "flip b", "")]
    [InlineData(true, "flip b", "b,AssetBundles")]
    [InlineData(true, "rm b.manifest", "b,AssetBundles")]
    [InlineData(true, "", "")]
    public void Verify_installed_hashes_every_installed_bundle_and_fetches_what_differs(bool verify, string damage, string expected)
    {
        UseOptions(o => o with { VerifyInstalled = verify });
        // Real digests are needed here: hashing would report made-up ones such as "1" as different
        // even for intact files.
        var a = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("bundle a"u8));
        var b = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("bundle b"u8));
        var list = $"a={a},b={b}";

        var stage = Compare(list, list, damage);

        Assert.Equal(expected, string.Join(",", stage.DownLoadFileArray));
        // The count in the log line is 3, not 2, because Compare adds "dll" to the list.
        var differ = expected == "" ? "0 differ." : "1 differ: b.";
        Assert.Equal(verify ? 1 : 0, LogSink.Infos.Count(l => l == $"verify-installed: 3 bundles of {DataDir}/MD5/MD5Diff.json hashed, {differ}"));
        Assert.Equal(expected == "" ? 0 : 1, LogSink.Infos.Count(l => l.StartsWith("verify-installed: bundle b ", StringComparison.Ordinal) && l.EndsWith("; it is fetched again.", StringComparison.Ordinal)));
        if (verify)
        {
            // Verifying also writes the size record. It names both files of each bundle that
            // passed and leaves out "b" with its manifest when either was wrong, so no size is
            // recorded from a damaged copy.
            Assert.Equal(expected == "" ? ["a", "a.manifest", "b", "b.manifest", "dll", "dll.manifest"] : ["a", "a.manifest", "dll", "dll.manifest"], InstalledSizes.Read()!.Keys.Order());
        }
    }
}
