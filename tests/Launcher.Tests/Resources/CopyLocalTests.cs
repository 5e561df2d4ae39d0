/*
 * Checks the stage that copies packaged files into the data folder on a first launch.
 * LocalCopy.Run starts it, frames carry it on, and the GetServerConfig step marks its end; missing
 * or unreadable files are logged and do not stop it. Whether anything is copied depends on one key
 * in the shared key-value store: when it is present only the folders are made. The package is laid
 * out with WriteFile before Run, since its content decides which files and log lines follow.
 */
using System.Text;
using Downloader;
using Engine.Storage;

namespace Launcher.Tests.Resources;

public sealed class CopyLocalTests : ResourceTest
{
    private const string Key = "CopeFileSuccess";

    [Fact]
    public void With_the_key_present_only_the_folders_are_made_and_GetServerConfig_comes_a_tenth_of_a_second_later()
    {
        // The package holds both files, so their absence from the data folder at the end shows the
        // copy was skipped.
        KeyValueStore.Shared.SetInt(Key, 1);
        WriteFile(PackageDir, "ServerConfig.json", "{}");
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("a=1"));

        AssetBundleMgr.Instance.LocalCopy.Run();
        Assert.Empty(Steps);
        Assert.True(Directory.Exists(DataDir + "/MD5"));
        Assert.True(Directory.Exists(DataDir + "/AssetBundles"));

        // Four frames of 0.02 s make 0.08 s, short of the tenth; the fifth reaches 0.10 s and
        // raises the step.
        Frames(4, dt: 0.02);
        Assert.Empty(Steps);
        Frames(1, dt: 0.02);
        Assert.Equal([eGameStep.GetServerConfig], Steps);

        Assert.False(File.Exists(DataDir + "/ServerConfig.json"));
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Empty(Directory.GetFiles(DataDir + "/AssetBundles"));
    }

    /// <summary>
    /// Each listed bundle is followed by its manifest, and the set's own pair comes last. An empty
    /// list still copies that pair.
    /// </summary>
    [Theory]
    [InlineData("a=1,b=2", "a,a.manifest,b,b.manifest,AssetBundles,AssetBundles.manifest")]
    [InlineData("", "AssetBundles,AssetBundles.manifest")]
    public void Without_the_key_the_configuration_digest_list_and_listed_bundles_are_copied_in_order(string packaged, string expected)
    {
        const string config = "{ \"version\": \"v1\",\n  \"updateExplain\": \"更新\" }";
        // The added spaces and line end make the text differ from plain serialized output, so the
        // byte comparison can tell a copy from a rewrite.
        var digest = Digest(packaged).Replace(":", " : ", StringComparison.Ordinal) + "\n";
        WriteFile(PackageDir, "ServerConfig.json", config);
        WriteFile(PackageDir, "MD5/MD5Diff.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(digest)]);
        var names = expected.Split(',');
        foreach (var name in names)
        {
            // The name makes each file's content different, and 0xFF is not valid UTF-8, so a copy
            // made as text would not match.
            WriteFile(PackageDir, "AssetBundles/" + name, [.. Encoding.UTF8.GetBytes(name), 0xFF, 0x00]);
        }

        // Files already in the data folder are replaced, not appended to.
        WriteFile(DataDir, "AssetBundles/AssetBundles", new string('x', 500));
        WriteFile(DataDir, "ServerConfig.json", new string('y', 500));
        // Stays null if the step is never raised, and Assert.False rejects null too. The key is
        // expected to be absent during the raise and set only after it.
        bool? keyDuringRaise = null;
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
        Assert.Contains("ReadWrite Stream MD5Config:" + digest, LogSink.Infos);
        Assert.Empty(LogSink.Errors);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Missing_packaged_files_are_logged_and_skipped_and_the_key_is_still_set()
    {
        // Without a packaged digest list no bundle names are known, so no bundle copy is tried.
        // The key is set all the same, so this stage does not look for the missing files again on
        // a later launch.
        WriteFile(PackageDir, "ServerConfig.json", "{}");

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        Assert.Equal([eGameStep.GetServerConfig], Steps);
        Assert.True(KeyValueStore.Shared.HasKey(Key));
        Assert.True(File.Exists(DataDir + "/ServerConfig.json"));
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Contains("ReadWrite Stream MD5Config error.", LogSink.Errors);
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

        Assert.Equal(["ReadWrite Stream ServerConfig error.", "ReadWrite Stream AssetBunle error."], LogSink.Errors);
        // Ordinal order puts capitals before small letters, hence a at the end; a.manifest is the
        // file left out.
        Assert.Equal(["AssetBundles", "AssetBundles.manifest", "a"], Directory.GetFiles(DataDir + "/AssetBundles").Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_packaged_digest_list_that_does_not_map_is_not_copied_and_names_the_file()
    {
        // Valid JSON, but key holds a number where a string is expected.
        WriteFile(PackageDir, "MD5/MD5Diff.json", "{\"AssetsBundleMD5List\":[{\"key\":1}]}");

        AssetBundleMgr.Instance.LocalCopy.Run();
        StepUntilOutcome();

        Assert.Contains(LogSink.Errors, l => l.Contains(PackageDir + "/MD5/MD5Diff.json", StringComparison.Ordinal) && l.Contains("key", StringComparison.Ordinal));
        Assert.False(File.Exists(DataDir + "/MD5/MD5Diff.json"));
        Assert.Equal([eGameStep.GetServerConfig], Steps);
    }
}
