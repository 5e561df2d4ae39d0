/*
 * Follows versions through their life in one publish folder: built, rebuilt, staged, compared,
 * verified and promoted. Tests that need only a build's files keep them in memory, while those
 * about what stays on disk use BuildToDisk or the commands run in process. Version1 and Version2
 * are the shared content, chosen so that one bundle changes, one goes, one comes and one stays. A
 * plain build also makes its version live, so the version built last is the live one unless a test
 * stages or promotes.
 */
using System.Text;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool.Tests;

/// <summary>Publishing versions one after another: the sizes file, rebuilds, the diff between versions and promotion.</summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-release").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Pub => Path.Combine(_root, "pub");

    /// <summary>Bundles of one text file each; the bundle "dll" holds the logic instead, made to differ by its text.</summary>
    private static Dictionary<string, IReadOnlyList<SourceFile>> Sources(params (string Bundle, string Text)[] bundles) =>
        bundles.ToDictionary(b => b.Bundle, b => (IReadOnlyList<SourceFile>)[b.Bundle == "dll" ? LogicAssemblies.Source(b.Text) : new SourceFile(b.Bundle + ".txt", Encoding.UTF8.GetBytes(b.Text))]);

    /// <summary>
    /// Against Version2 the bundle "dll" changes, "old" goes, "new" comes and "ui" is the same in
    /// both. The diff and rebuild tests rely on this split.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<SourceFile>> Version1 => Sources(("dll", "code"), ("old", "going"), ("ui", "panel"));

    private static Dictionary<string, IReadOnlyList<SourceFile>> Version2 => Sources(("dll", "new code"), ("new", "coming"), ("ui", "panel"));

    /// <summary>
    /// Goes past the command line, so a refusal arrives as an exception. An empty fields text
    /// leaves the configuration without homePage.
    /// </summary>
    private void BuildToDisk(string version, Dictionary<string, IReadOnlyList<SourceFile>> sources, bool force = false, string fields = "") =>
        ContentBuild.Build(sources, new BuildSettings(version, "http://h/res", Force: force, Fields: fields == "" ? null : [new("homePage", fields)]), new ContentOutput(Pub, null));

    private static (int Code, string Out, string Err) Content(params string[] args) => CommandLineTests.InProcess(args);

    private string LiveConfig => File.ReadAllText(Path.Combine(Pub, "online_0", "ServerConfig.json"));

    [Fact]
    public void The_sizes_file_gives_every_file_of_the_version_and_the_configuration_is_written_after_everything_else()
    {
        var target = new OrderedTarget();
        ContentBuild.Build(Version1, new BuildSettings("1", "r"), target);
        var files = target.Files;

        var sizes = JsonMapper.ToObject<SizeList>(Encoding.UTF8.GetString(files["1/MD5/MD5Sizes.json"]));
        var digests = JsonMapper.ToObject<DigestList>(Encoding.UTF8.GetString(files["1/MD5/MD5Diff.json"]));
        // Same bundles in the same order in both lists. The manifest bundle is in neither and has
        // an entry of its own, which is why it is appended for the loop below.
        Assert.Equal(digests.AssetsBundleMD5List.Select(e => e.key), sizes.AssetsBundleSizeList.Select(e => e.key));
        foreach (var entry in sizes.AssetsBundleSizeList.Append(sizes.manifestBundle!))
        {
            Assert.Equal(files["1/AssetBundles/" + entry.key].Length, entry.size);
            Assert.Equal(files["1/AssetBundles/" + entry.key + ".manifest"].Length, entry.manifestSize);
        }

        Assert.Equal("AssetBundles", sizes.manifestBundle!.key);
        // The digest list follows the sizes file, and the configuration comes last, so the version
        // is named live only after its files are written.
        Assert.Equal(["1/MD5/MD5Sizes.json", "1/MD5/MD5Diff.json", "online_0/ServerConfig.json"], target.Order[^3..]);
        Assert.Empty(ContentVerify.Verify(p => files.TryGetValue(p, out var b) ? b : null, "1"));
    }

    /// <summary>
    /// In turn: a list with one of the three bundles, JSON that breaks off before its closing
    /// brace, and a list with the right keys but no entry for the manifest bundle.
    /// </summary>
    [Theory]
    [InlineData("""{"AssetsBundleSizeList":[{"key":"dll","size":1,"manifestSize":1}],"manifestBundle":{"key":"AssetBundles"}}""", "are not the digest list's (dll, old, ui)")]
    [InlineData("""{"AssetsBundleSizeList":[]""", "not a sizes list")]
    [InlineData("""{"AssetsBundleSizeList":[{"key":"dll"},{"key":"old"},{"key":"ui"}]}""", "\"manifestBundle\" does not give")]
    public void Verify_reports_a_sizes_file_that_does_not_fit_the_list(string sizes, string problem)
    {
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Version1, new BuildSettings("1", "r")));
        files["1/MD5/MD5Sizes.json"] = Encoding.UTF8.GetBytes(sizes);

        // Single also checks that one fault gives one problem and does not set off others.
        Assert.Contains(problem, Assert.Single(ContentVerify.Verify(p => files.TryGetValue(p, out var b) ? b : null, "1")));
    }

    [Fact]
    public void Verify_reports_each_file_whose_size_is_not_the_listed_one_and_a_missing_manifest_bundle()
    {
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Version1, new BuildSettings("1", "r")));
        // One added byte is enough to make the size differ from the listed one.
        files["1/AssetBundles/ui.manifest"] = [.. files["1/AssetBundles/ui.manifest"], (byte)'\n'];
        files.Remove("1/AssetBundles/AssetBundles");

        var problems = ContentVerify.Verify(p => files.TryGetValue(p, out var b) ? b : null, "1");

        // The bundle taken away is reported once as missing, and not a second time for its size.
        Assert.Equal(2, problems.Count);
        Assert.Matches(@"^1/AssetBundles/ui\.manifest: \d+ bytes, 1/MD5/MD5Sizes\.json says \d+$", problems[0]);
        Assert.Equal("1/AssetBundles/AssetBundles: missing", problems[1]);
    }

    public static TheoryData<string, bool, bool> Rebuilds => new()
    {
        // what the second build of version 1 holds, --force, whether it is refused
        { "same", false, false },
        { "other", false, true },
        { "other", true, false },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_built_version_is_rebuilt_only_with_the_same_content_unless_forced(string content, bool force, bool refused)
    {
        BuildToDisk("1", Version1);
        var listPath = Path.Combine(Pub, "1", "MD5", "MD5Diff.json");
        // Not a real signature, only a marker. The rebuild has no signing key, so whether the file
        // survives depends on whether the list stays the same.
        File.WriteAllText(listPath + ".sig", "signed before\n");
        var before = Directory.GetFiles(Pub, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        // A time that no write during the test could produce, so a file that still has it
        // afterwards was not written again.
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in before.Keys)
        {
            File.SetLastWriteTimeUtc(file, longAgo);
        }

        // homePage changes in each case. The configuration is not part of a version's content, so
        // this alone must not cause a refusal.
        var again = () => BuildToDisk("1", content == "same" ? Version1 : Version2, force, fields: "changed");
        if (refused)
        {
            var ex = Assert.Throws<BundleException>(again);
            Assert.Contains("version 1 is already built with other content", ex.Message);
            Assert.Contains("--force", ex.Message);
            // The refusal comes before anything is written: the live configuration still lacks the
            // new homePage, and no bundle is half replaced.
            Assert.Equal(before, Directory.GetFiles(Pub, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes));
            return;
        }

        again();
        Assert.Contains("\"homePage\":\"changed\"", LiveConfig);
        // After a forced rebuild this also shows that no file of the earlier content is left to
        // contradict the new list.
        Assert.Empty(ContentVerify.Verify(new PublishedFolder(Pub).Read, "1"));

        // A signature stays valid over the same list, and would be wrong over another one.
        Assert.Equal(content == "same", File.Exists(listPath + ".sig"));

        // Every file the rebuild would write alike stays as it was, time included (the configuration changed); in
        // another content only the bundle both share does.
        var after = Directory.GetFiles(Pub, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var config = Path.Combine(Pub, "online_0", "ServerConfig.json");
        // With other content "ui" is the one bundle that both versions hold alike, so it and its
        // manifest are the files that must keep their time.
        var unchanged = content == "same" ? before.Keys.Where(f => f != config).ToList() : [Path.Combine(Pub, "1", "AssetBundles", "ui"), Path.Combine(Pub, "1", "AssetBundles", "ui.manifest")];
        foreach (var file in unchanged)
        {
            Assert.Equal(before[file], after[file]);
            Assert.Equal(longAgo, File.GetLastWriteTimeUtc(file));
        }

        // Guards the check above: if times were not updated by a write at all, the loop would pass
        // without proving anything.
        Assert.NotEqual(longAgo, File.GetLastWriteTimeUtc(config));
    }

    [Fact]
    public void A_same_content_rebuild_keeps_the_signature_that_still_signs_the_list_and_a_new_key_signs_afresh()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        void Build(System.Security.Cryptography.ECDsa signer) =>
            ContentBuild.Build(Version1, new BuildSettings("1", "http://h/res", SigningKey: signer), new ContentOutput(Pub, null));
        var signature = Path.Combine(Pub, "1", "MD5", "MD5Diff.json.sig");

        Build(key);
        var first = File.ReadAllBytes(signature);
        // ECDSA signatures made by .NET contain a random part, so signing the same list again
        // would give other bytes. Equal bytes therefore mean that the first signature was kept.
        Build(key);
        Assert.Equal(first, File.ReadAllBytes(signature));
        // The list is unchanged, but the signature in place is not by this key, so it cannot stay.
        Build(other);

        Assert.NotEqual(first, File.ReadAllBytes(signature));
        // Verifying with the second key shows that the new signature is valid, not merely
        // different.
        Assert.Empty(ContentVerify.Verify(new PublishedFolder(Pub).Read, "1", other));
    }

    [Fact]
    public void A_staged_build_leaves_the_live_version_until_it_is_promoted_and_needs_a_live_configuration()
    {
        var source = Path.Combine(_root, "src");
        LogicAssemblies.WriteSource(source);
        // Runs the real command with the same source each time, so the two versions differ only in
        // their number and the further arguments.
        string[] Build(string version, params string[] more) => ["build", source, "--out", Pub, "--version", version, "--resurl", "http://h/res", .. more];

        // Nothing is live yet, so there would be no configuration for a later promote to switch.
        // The command stops before it makes the version's folder.
        var first = Content(Build("1", "--stage"));
        Assert.Equal(1, first.Code);
        Assert.Contains("--stage", first.Err);
        Assert.False(Directory.Exists(Path.Combine(Pub, "1")));

        Assert.Equal(0, Content(Build("1")).Code);
        var live = LiveConfig;
        // The homePage given here has no live configuration to go into, as a staged build leaves
        // that file alone.
        var staged = Content(Build("2", "--stage", "--set", "homePage=h"));

        Assert.Equal(0, staged.Code);
        Assert.Contains("staged: online_0/ServerConfig.json is unchanged, content promote --version 2 makes it live", staged.Out);
        Assert.Equal(live, LiveConfig);
        Assert.Equal(0, Content("verify", Pub, "--version", "2").Code);
        Assert.Equal(0, Content("promote", Pub, "--version", "2").Code);
        // Promote takes the live configuration and changes its version only, so the result is the
        // text from before with 2 for 1, and without the homePage given when staging.
        Assert.Equal(live.Replace("\"version\":\"1\"", "\"version\":\"2\"", StringComparison.Ordinal), LiveConfig);
    }

    [Fact]
    public void Diff_lists_added_changed_and_removed_bundles_and_the_bytes_a_player_downloads()
    {
        BuildToDisk("1", Version1);
        BuildToDisk("2", Version2);
        // A bundle costs a player two files, the bundle and its .manifest, so both count.
        long Size(string name) => new FileInfo(Path.Combine(Pub, "2", "AssetBundles", name)).Length + new FileInfo(Path.Combine(Pub, "2", "AssetBundles", name + ".manifest")).Length;
        // The manifest bundle is part of the download too, although the diff does not name it
        // among the changed bundles. The unchanged "ui" adds nothing.
        var expected = Size("new") + Size("dll") + Size("AssetBundles");

        var json = Content("diff", Pub, "--from", "1", "--to", "2", "--json");
        Assert.Equal(0, json.Code);
        // The pattern fixes each value except changedBytes, which is captured below because the
        // text output must show the same number.
        Assert.Matches($$"""^\{"from":"1","to":"2","added":\["new"\],"changed":\["dll"\],"removed":\["old"\],"downloadBytes":{{expected}},"indexed":\[\],"downloadBytesWithIndexes":{{expected}},"changes":\[\{"name":"dll","fetched":{{Size("dll")}},"changedBytes":(\d+),"why":null\}\]\}\n$""", json.Out);
        var changed = long.Parse(System.Text.RegularExpressions.Regex.Match(json.Out, "\"changedBytes\":(\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        var text = Content("diff", Pub, "--from", "1", "--to", "2");
        Assert.Equal(
            [$"+ new {ContentCommands.Size(Size("new"))}", $"~ dll {ContentCommands.Size(Size("dll"))}; its assets changed by {ContentCommands.Size(changed)}", "- old",
             $"from 1 to 2: 1 added, 1 changed, 1 removed; a player on 1 downloads {expected} bytes ({ContentCommands.Size(expected)})"],
            text.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Going back only removes and changes; nothing is fetched for a version that only drops bundles.
        Assert.Contains("\"added\":[\"old\"],\"changed\":[\"dll\"],\"removed\":[\"new\"]", Content("diff", Pub, "--from", "2", "--to", "1", "--json").Out);
        // From a version to itself not even the manifest bundle is fetched.
        Assert.Contains("\"downloadBytes\":0", Content("diff", Pub, "--from", "1", "--to", "1", "--json").Out);
        var missing = Content("diff", Pub, "--from", "1", "--to", "7");
        // A version that was never built is an error, not an empty side that would make each
        // bundle count as removed.
        Assert.Equal((1, "content: 7/MD5/MD5Diff.json: missing; version 7 has not been built.\n"), (missing.Code, missing.Err));
    }

    [Fact]
    public void Promote_switches_only_the_version_of_the_live_configuration_forward_and_back()
    {
        BuildToDisk("1", Version1);
        // Only this build sets homePage, so its presence after the promotes shows that they edit
        // the live file and do not bring back an earlier one.
        BuildToDisk("2", Version2, fields: "h");
        Assert.Equal("""{"version":"2","resurl":"http://h/res","updateList":"","homePage":"h"}""", LiveConfig);

        var back = Content("promote", Pub, "--version", "1");
        Assert.Equal((0, Path.Combine(Pub, "online_0", "ServerConfig.json") + ": version 2 -> 1\n"), (back.Code, back.Out));
        Assert.Equal("""{"version":"1","resurl":"http://h/res","updateList":"","homePage":"h"}""", LiveConfig);
        Assert.Equal(0, Content("promote", Pub, "--version", "2").Code);
        Assert.Equal("""{"version":"2","resurl":"http://h/res","updateList":"","homePage":"h"}""", LiveConfig);
        // The configuration is not left with a temporary file beside it once a promote is done.
        Assert.Empty(Directory.GetFiles(Path.Combine(Pub, "online_0"), "*.tmp"));
    }

    /// <summary>
    /// The cases are a version without a folder, one with a damaged bundle, and a whole one that
    /// lacks the signature a trusted key asks for.
    /// </summary>
    [Theory]
    [InlineData("3", false, "version 3 does not exist in")]
    [InlineData("1", false, "version 1 fails verify, so it is not promoted: 1/AssetBundles/ui: digest")]
    [InlineData("2", true, "version 2 fails verify, so it is not promoted: 2/MD5/MD5Diff.json.sig: the signature is missing")]
    public void Promote_refuses_a_version_that_is_not_there_or_does_not_verify_and_changes_nothing(string version, bool trustKey, string reason)
    {
        // Version 1 is built second and is therefore live when its bundle is damaged. Promoting it
        // again must still fail, so being live does not spare a version the check.
        BuildToDisk("2", Version2);
        BuildToDisk("1", Version1);
        // Keeps the file in place but changes its bytes, so its digest no longer fits the list.
        File.AppendAllText(Path.Combine(Pub, "1", "AssetBundles", "ui"), "!");
        var before = LiveConfig;
        var key = Path.Combine(_root, "release.key");
        // The pair is made after both builds and signs neither; only the public half is used, to
        // demand a signature.
        Content("keygen", "--out", key);

        // Version 2 is whole but was built without --sign-key.
        var r = Content(["promote", Pub, "--version", version, .. trustKey ? new[] { "--trust-key", key + ".pub" } : []]);

        Assert.Equal(1, r.Code);
        Assert.StartsWith("content: " + reason, r.Err);
        Assert.Equal(before, LiveConfig);
    }
    /// <summary>
    /// Each case breaks one link between the version and its entry point: the bundle, the asset in
    /// it, or the method in the assembly.
    /// </summary>
    public static TheoryData<string, string> UnrunnableLogic => new()
    {
        { "no dll", "1/MD5/MD5Diff.json: lists no bundle \"dll\"" },
        { "no Logic asset", "1/AssetBundles/dll: holds no asset Logic" },
        { "no entry point", "1/AssetBundles/dll, asset Logic: Logic.LogicMain has no static method LoginMainInitial" },
    };

    [Theory]
    [MemberData(nameof(UnrunnableLogic))]
    public void A_version_whose_logic_cannot_run_fails_verify_and_is_not_promoted(string fault, string problem)
    {
        var sources = Sources(("ui", "panel"));
        if (fault != "no dll")
        {
            // The first variant has a dll bundle with some other asset in it; the second has a
            // Logic.dll that loads as an assembly but lacks the method.
            sources["dll"] = [fault == "no Logic asset" ? new SourceFile("Other.txt", "x"u8.ToArray()) : new SourceFile("Logic.dll", LogicAssemblies.Emit(method: null))];
        }

        // The build called directly accepts such logic, which is what lets the test reach verify
        // and promote. Version 2 is built afterwards so that a sound version is live and can be
        // seen to stay so.
        BuildToDisk("1", sources);
        BuildToDisk("2", Version2);
        var before = LiveConfig;

        var verify = Content("verify", Pub, "--version", "1");
        var promote = Content("promote", Pub, "--version", "1");

        Assert.Equal(1, verify.Code);
        Assert.Contains(problem, verify.Out + verify.Err);
        Assert.Equal(1, promote.Code);
        // Promote runs the same verification first and quotes its problem, so the two commands
        // agree on what is wrong.
        Assert.StartsWith("content: version 1 fails verify, so it is not promoted: " + problem, promote.Err);
        Assert.Equal(before, LiveConfig);
    }
}
