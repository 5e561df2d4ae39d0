/*
 * Checks what ContentBuild produces and refuses, and what ContentVerify reports about a finished
 * build. Most builds stay in memory as a map from path to bytes, which lets a test compare texts
 * directly or damage single entries. The verify tests hand that map over through small reader
 * functions that return null for an absent file. Tests of refused builds also look at the target,
 * since a refusal must leave nothing behind.
 */
using System.Text;
using Engine.Bundles;

namespace ContentTool.Tests;

public sealed class BuildTests
{
    /// <summary>
    /// Returns a new dictionary per call, so a test may add bundles to it. The text changes only
    /// the logic bundle, which gives two versions that share "ui" and differ in "dll".
    /// </summary>
    private static Dictionary<string, IReadOnlyList<SourceFile>> Sources(string dllText = "code") => new()
    {
        ["ui"] = [new SourceFile("Panel.template.json", Encoding.UTF8.GetBytes("""{"name":"Panel"}"""))],
        ["dll"] = [LogicAssemblies.Source(dllText)],
    };

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    [Fact]
    public void Build_writes_the_server_layout_and_with_packaged_the_packaged_layout()
    {
        var files = ContentBuild.Build(Sources(), new BuildSettings("3", "http://h/res", Packaged: true, ChannelId: "77"));

        // The order of the keys is compared too. It is ordinal, with capitals before small
        // letters, so "AssetBundles" comes before "dll".
        Assert.Equal(
        [
            "3/AssetBundles/AssetBundles", "3/AssetBundles/AssetBundles.manifest",
            "3/AssetBundles/dll", "3/AssetBundles/dll.manifest", "3/AssetBundles/ui", "3/AssetBundles/ui.manifest",
            "3/MD5/MD5Diff.json", "3/MD5/MD5Sizes.json", "online_0/ServerConfig.json",
            "packaged/AssetBundles/AssetBundles", "packaged/AssetBundles/AssetBundles.manifest",
            "packaged/AssetBundles/dll", "packaged/AssetBundles/dll.manifest", "packaged/AssetBundles/ui", "packaged/AssetBundles/ui.manifest",
            "packaged/MD5/MD5Diff.json", "packaged/ServerConfig.json", "packaged/channel_config.json",
        ], files.Keys);
        var dll = ContentBuild.Digest(files["3/AssetBundles/dll"]);
        var ui = ContentBuild.Digest(files["3/AssetBundles/ui"]);
        // The list is sorted by bundle name although the sources name "ui" first. With the doubled
        // dollar sign only double braces insert a value, so the single ones are plain JSON.
        Assert.Equal($$"""{"AssetsBundleMD5List":[{"key":"dll","value":"{{dll}}"},{"key":"ui","value":"{{ui}}"}]}""", Text(files["3/MD5/MD5Diff.json"]));
        Assert.Equal("""{"version":"3","resurl":"http://h/res","updateList":""}""", Text(files["online_0/ServerConfig.json"]));
        Assert.Equal("""{"channelInfo":{"id":"77"}}""", Text(files["packaged/channel_config.json"]));
        Assert.Equal(files["3/MD5/MD5Diff.json"], files["packaged/MD5/MD5Diff.json"]);
        // The asset is listed without its file extension: Logic.dll becomes Logic, which is also
        // the name it is loaded by below.
        Assert.Contains("  - Logic (text)", Text(files["3/AssetBundles/dll.manifest"]));
        // Reads the bundle back with the engine's own reader, proving that the packed asset
        // returns the exact source bytes.
        Assert.Equal(LogicAssemblies.Source("code").ReadAll(), BundleFile.Read(files["3/AssetBundles/dll"], "dll").LoadAsset<TextAsset>("Logic")!.Bytes);
    }

    /// <summary>
    /// A client compares digests to find what to fetch, so the version number must not enter a
    /// bundle's bytes; otherwise each release would make every bundle look changed.
    /// </summary>
    [Fact]
    public void An_unchanged_bundle_keeps_its_bytes_in_another_version_and_a_changed_one_does_not()
    {
        var v1 = ContentBuild.Build(Sources(), new BuildSettings("1", "r"));
        var v2 = ContentBuild.Build(Sources("new code"), new BuildSettings("2", "r"));

        Assert.Equal(v1["1/AssetBundles/ui"], v2["2/AssetBundles/ui"]);
        Assert.Equal(v1["1/AssetBundles/ui.manifest"], v2["2/AssetBundles/ui.manifest"]);
        Assert.NotEqual(v1["1/AssetBundles/dll"], v2["2/AssetBundles/dll"]);
    }

    [Fact]
    public void Server_configuration_fields_are_set_in_the_order_given_after_the_three_fixed_ones()
    {
        var json = ContentBuild.ServerConfig(new BuildSettings("5", "r", "1,2", Fields: [new("serverUrl", "s"), new("homePage", "h\"q")]));
        // The extra fields keep the given order, serverUrl before homePage, rather than being
        // sorted, and the quote inside a value is escaped for JSON.
        Assert.Equal("""{"version":"5","resurl":"r","updateList":"1,2","serverUrl":"s","homePage":"h\"q"}""", json);
    }

    /// <summary>
    /// The version becomes a folder beside the others in the output: "../up" would leave the
    /// output, "online_0" is the folder of the server configuration, and an empty text names no
    /// folder. The message has to name the option to correct.
    /// </summary>
    [Theory]
    [InlineData("../up", "--version")]
    [InlineData("online_0", "--version")]
    [InlineData("", "--version")]
    public void A_version_that_is_not_one_plain_folder_is_refused(string version, string named)
    {
        var ex = Assert.Throws<BundleException>(() => ContentBuild.Build(Sources(), new BuildSettings(version, "r")));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Unknown_set_fields_and_reserved_bundle_names_are_refused()
    {
        // The misspelt field must be repeated in the message, since a field nobody reads would
        // otherwise go unnoticed into the configuration.
        Assert.Contains("--set versio", Assert.Throws<BundleException>(() => ContentBuild.ServerConfig(new BuildSettings("1", "r", Fields: [new("versio", "x")]))).Message);
        // A bundle of this name would take the path AssetBundles/AssetBundles, which the build
        // writes itself.
        var reserved = new Dictionary<string, IReadOnlyList<SourceFile>> { ["AssetBundles"] = [] };
        Assert.Contains("AssetBundles", Assert.Throws<BundleException>(() => ContentBuild.Build(reserved, new BuildSettings("1", "r"))).Message);
        Assert.Contains("no bundle folders", Assert.Throws<BundleException>(() => ContentBuild.Build(new Dictionary<string, IReadOnlyList<SourceFile>>(), new BuildSettings("1", "r"))).Message);
    }

    // Every ending of a file the launcher keeps beside a bundle, on a bundle's name and on a longer one, written out
    // rather than taken from the list the check uses, so an ending dropped from it shows.
    [Theory]
    [InlineData("text.manifest", ".manifest")]
    [InlineData("a.b.manifest", ".manifest")]
    [InlineData("text.part", ".part")]
    [InlineData("text.part.json", ".part.json")]
    [InlineData("a.b.part.json", ".part.json")]
    [InlineData("text.old", ".old")]
    [InlineData("text.chunks", ".chunks")]
    [InlineData("a.b.chunks", ".chunks")]
    [InlineData("text.tmp", ".tmp")]
    public void A_bundle_named_like_a_file_kept_beside_bundles_is_refused_before_anything_is_written(string name, string ending)
    {
        // The other bundles are good, so the added name is the only reason to refuse the build.
        var sources = Sources();
        sources[name] = [new SourceFile("Welcome.txt", "hi"u8.ToArray())];
        var target = new MemoryTarget();

        var ex = Assert.Throws<BundleException>(() => ContentBuild.Build(sources, new BuildSettings("1", "r"), target));

        Assert.Contains($"'{name}' cannot name a bundle: it ends in \"{ending}\"", ex.Message);
        // The target records what is written to it, so an empty one shows that the names are
        // checked before the first write.
        Assert.Empty(target.Files);
    }

    [Fact]
    public void A_bundle_that_fails_its_check_stops_the_build_before_any_file_is_written()
    {
        var root = Directory.CreateTempSubdirectory("build-fails").FullName;
        try
        {
            // The text "[1]" is valid JSON but not an object, so the template check fails. The
            // name "zz" sorts after "dll" and "ui", so a build that wrote each bundle as soon as
            // it was ready would already have left files when it reached this one.
            var sources = Sources();
            sources["zz"] = [new SourceFile("Broken.template.json", Encoding.UTF8.GetBytes("[1]"))];
            var ex = Assert.Throws<BundleException>(() => ContentBuild.Build(sources, new BuildSettings("1", "r", Packaged: true), new ContentOutput(root + "/out", root + "/pkg")));

            Assert.Contains("Broken.template.json", ex.Message);
            // Both output folders would be created under the root, so one listing covers the two.
            Assert.Empty(Directory.GetFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Verify_lists_each_missing_or_changed_bundle()
    {
        // Copied into a dictionary of its own so that entries can be replaced and removed.
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Sources(), new BuildSettings("4", "r")));
        byte[]? Read(string path) => files.TryGetValue(path, out var b) ? b : null;
        Assert.Empty(ContentVerify.Verify(Read, "4"));

        // The array is copied first, so the flipped bit touches this entry alone. Flipping one bit
        // keeps the length, which leaves the digest as the sign of the damage.
        files["4/AssetBundles/dll"] = [.. files["4/AssetBundles/dll"]];
        files["4/AssetBundles/dll"][^3] ^= 1;
        files.Remove("4/AssetBundles/ui");
        var problems = ContentVerify.Verify(Read, "4");

        Assert.Equal(2, problems.Count);
        // Problems come in the order of the digest list, "dll" before "ui".
        Assert.StartsWith("4/AssetBundles/dll: digest ", problems[0]);
        Assert.Equal("4/AssetBundles/ui: missing", problems[1]);
        // Without its digest list a version has no bundles to check, so the missing list is the
        // single problem.
        Assert.Equal(["9/MD5/MD5Diff.json: missing"], ContentVerify.Verify(Read, "9"));
    }

    [Fact]
    public void Verify_streams_every_bundle_and_never_reads_one_whole()
    {
        // A threshold of 0 gives each bundle a chunk index, so the index check has to stream its
        // bundle as well.
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Sources(), new BuildSettings("4", "r", ChunkThreshold: 0)));
        // The logic bundle is also opened whole for its entry point: it is the logic assembly, a few hundred KiB.
        static bool IsBundle(string path) => path.Contains("/AssetBundles/", StringComparison.Ordinal) && !path.EndsWith("/dll", StringComparison.Ordinal)
            && !path.EndsWith(".manifest", StringComparison.Ordinal) && !path.EndsWith(".chunks", StringComparison.Ordinal);
        // Reading a bundle whole throws here, so the test fails as soon as verification takes this
        // way instead of the stream. Manifests, indexes and the logic bundle may still be read
        // whole.
        byte[]? Read(string path) => IsBundle(path) ? throw new InvalidOperationException(path + " read whole") : files.TryGetValue(path, out var b) ? b : null;
        Stream? Open(string path) => files.TryGetValue(path, out var b) ? new MemoryStream(b, writable: false) : null;
        Assert.Empty(ContentVerify.Verify(Read, "4", openFile: Open));

        // One extra byte changes the digest, disagrees with the chunk index and changes the
        // length, and each of the three must be reported by itself.
        files["4/AssetBundles/ui"] = [.. files["4/AssetBundles/ui"], 0];
        var problems = ContentVerify.Verify(Read, "4", openFile: Open);
        Assert.Contains(problems, p => p.StartsWith("4/AssetBundles/ui: digest ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("4/AssetBundles/ui.chunks: ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("4/AssetBundles/ui: " + files["4/AssetBundles/ui"].Length + " bytes, ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"AssetsBundleMD5List":null}""", "is null, not a list")]
    [InlineData("""{"AssetsBundleMD5List":[null]}""", "an entry is null")]
    public void Verify_reports_a_digest_list_with_nulls_instead_of_failing(string list, string problem)
    {
        // Only the digest list exists. The nulls in it are well-formed JSON, so they pass the
        // parser and must be caught by the verification itself.
        byte[]? Read(string path) => path == "4/MD5/MD5Diff.json" ? System.Text.Encoding.UTF8.GetBytes(list) : null;
        Assert.Contains(ContentVerify.Verify(Read, "4"), p => p.Contains(problem, StringComparison.Ordinal));
    }
}
