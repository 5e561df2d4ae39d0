/*
 * Follows bundle groups from groups.json in the source to the built MD5Groups.json, its signature,
 * and what verify and diff say of them. WriteSource lays out the source, Build publishes it, and
 * the tests then read or alter the published files before running another command. The commands
 * run in this process through CommandLineTests.InProcess. Source, output and key all lie under one
 * temporary directory per test, and several tests build repeatedly into the same output, so the
 * order of their steps matters.
 */
using System.Text;
using Engine.Bundles;

namespace ContentTool.Tests;

/// <summary>A source's groups.json through build, verify and diff, and a version without one built as before.</summary>
public sealed class GroupsTests : IDisposable
{
    /// <summary>
    /// An entry is a bundle's name or a pattern: level2* takes in level2a and level2b, while music
    /// names just itself. A bundle that no entry matches belongs to no group and counts as boot.
    /// </summary>
    private const string Groups = """
        {"groups": [
          {"name": "level2", "when": "after-start", "bundles": ["level2*", "music"]},
          {"name": "extras", "when": "on-demand", "bundles": ["extras*"]}
        ]}
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("content-groups").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Src => Path.Combine(_root, "src");

    /// <summary>
    /// The output directory is not created here, so a test can tell from its absence that a refused
    /// build wrote nothing.
    /// </summary>
    private string Pub => Path.Combine(_root, "pub");

    private string Key => Path.Combine(_root, "release.key");

    private static (int Code, string Out, string Err) Content(params string[] args) => CommandLineTests.InProcess(args);

    /// <summary>The logic, a template, and bundles of one text file each.</summary>
    private void WriteSource(string? groups, params (string Bundle, string Text)[] bundles)
    {
        // The logic once: an assembly emitted again differs, and the bundle "dll" would change with it.
        if (!Directory.Exists(Src))
        {
            LogicAssemblies.WriteSource(Src);
        }

        // Later calls add bundles or overwrite their text. Bundles that are not named again stay
        // in the source, so a second version differs only where the caller says so.
        foreach (var (bundle, text) in bundles)
        {
            Directory.CreateDirectory(Path.Combine(Src, bundle));
            File.WriteAllText(Path.Combine(Src, bundle, bundle + ".txt"), text);
        }

        var file = Path.Combine(Src, BundleGroups.SourceFile);
        if (groups == null)
        {
            // Null means a source without groups. File.Delete does nothing when the file is
            // absent, so the first call needs no check.
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, groups);
        }
    }

    /// <summary>
    /// With the dll and ui bundles of the logic source these make six, the total seen in the
    /// progress lines.
    /// </summary>
    private static readonly (string, string)[] Bundles = [("level2a", "hills"), ("level2b", "caves"), ("music", "la"), ("extras1", "hats")];

    private (int Code, string Out, string Err) Build(string version, params string[] more) =>
        Content(["build", Src, "--out", Pub, "--version", version, "--resurl", "http://h/res", .. more]);

    /// <summary>
    /// Keys are relative to the output and use forward slashes on each platform, so they match the
    /// paths that ContentBuild gives.
    /// </summary>
    private Dictionary<string, byte[]> Published(string under) =>
        Directory.GetFiles(Path.Combine(Pub, under), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Pub, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// Sorted lines of path and digest make two sets of files comparable whatever their order, and
    /// a failure shows the path that differs.
    /// </summary>
    private static List<string> Digests(IEnumerable<KeyValuePair<string, byte[]>> files) =>
        [.. files.Select(f => f.Key + " " + ContentBuild.Digest(f.Value)).Order(StringComparer.Ordinal)];

    [Fact]
    public void Without_a_groups_file_a_build_writes_what_it_wrote_before_and_with_one_only_adds_the_groups()
    {
        WriteSource(null, Bundles);
        var sources = BuildInput.Read(Src, _ => { });
        // Built in memory from the same source that the command reads next, this is the reference
        // for both the plain and the grouped output.
        var before = ContentBuild.Build(sources, new BuildSettings("1", "http://h/res"));

        var plain = Build("1");
        Assert.Equal((0, false), (plain.Code, plain.Err.Contains("warning", StringComparison.Ordinal)));
        Assert.Equal(Digests(before), Digests(Published("1").Concat(Published("online_0"))));

        WriteSource(Groups, Bundles);
        var grouped = Build("2");
        Assert.Equal((0, false), (grouped.Code, grouped.Err.Contains("warning", StringComparison.Ordinal)));
        var files = Published("2");
        // The built file lists the bundles that the patterns matched, not the patterns. Remove
        // also takes it out of the set, so that the rest can be compared below; if it were
        // missing, the empty array would fail this assertion.
        Assert.Equal(
            """{"groups":[{"name":"level2","when":"after-start","bundles":["level2a","level2b","music"]},{"name":"extras","when":"on-demand","bundles":["extras1"]}]}""",
            Encoding.UTF8.GetString(files.Remove("2/" + BundleGroups.BuiltFile, out var bytes) ? bytes : []));
        // Cutting two characters drops "1/" or "2/", so 1/AssetBundles/ui and 2/AssetBundles/ui
        // compare as the same file. This works for version names of one character.
        Assert.Equal(Digests(before.Where(f => f.Key.StartsWith("1/", StringComparison.Ordinal)).Select(f => KeyValuePair.Create(f.Key[2..], f.Value))),
            Digests(files.Select(f => KeyValuePair.Create(f.Key[2..], f.Value))));
        Assert.Equal(0, Content("verify", Pub, "--version", "2").Code);

        // The groups are part of the version's files, written before the list that names its bundles.
        var target = new OrderedTarget();
        ContentBuild.Build(sources, new BuildSettings("3", "r", Groups: BuildInput.ReadGroups(Src, sources.Keys, _ => { })), target);
        // The last four writes have a fixed order. ServerConfig.json ends it, so it is written
        // only after the version's own files.
        Assert.Equal(["3/MD5/MD5Sizes.json", "3/" + BundleGroups.BuiltFile, "3/MD5/MD5Diff.json", "online_0/ServerConfig.json"], target.Order[^4..]);
    }

    [Fact]
    public void A_refused_groups_file_fails_the_build_before_anything_is_written_and_an_entry_that_matches_nothing_is_a_warning()
    {
        // The pattern * also matches dll, which may not be put off until after the start, so the
        // whole file is refused with exit code 1.
        WriteSource("""{"groups": [{"name": "all", "when": "after-start", "bundles": ["*"]}]}""", Bundles);
        var refused = Build("1");
        var file = Path.Combine(Src, BundleGroups.SourceFile);
        Assert.Equal((1, $"content: {file}: the group \"all\" (after-start) names the bundle \"dll\", which holds the logic and the libraries it carries and is always boot; leave it out of that group.\n"), (refused.Code, refused.Err));
        Assert.False(Directory.Exists(Pub));

        WriteSource("""{"groups": [{"name": "later", "when": "on-demand", "bundles": ["music", "level3*"]}]}""", Bundles);
        var warned = Build("1");
        Assert.Equal(0, warned.Code);
        // An entry without a match does not stop the build. Its warning goes to stderr ahead of
        // the first progress line.
        Assert.StartsWith($"content: warning: {file}: the entry \"level3*\" of the group \"later\" matches no bundle.\n[1/6] bundle dll\n", warned.Err);
    }

    [Fact]
    public void A_built_version_is_rebuilt_with_other_groups_only_when_forced_and_a_forced_rebuild_without_groups_drops_them()
    {
        // Keygen writes the private key to this path and the public key beside it with .pub added.
        Content("keygen", "--out", Key);
        WriteSource(Groups, Bundles);
        Assert.Equal(0, Build("1", "--sign-key", Key).Code);
        var groupsFile = Path.Combine(Pub, "1", "MD5", "MD5Groups.json");
        var signature = File.ReadAllBytes(groupsFile + ".sig");

        // The same groups again: the signature that already signs them stays.
        Assert.Equal(0, Build("1", "--sign-key", Key).Code);
        Assert.Equal(signature, File.ReadAllBytes(groupsFile + ".sig"));

        // Only the "when" of extras changes. That is enough for the built groups to differ, so the
        // build of the same version is refused.
        WriteSource(Groups.Replace("on-demand", "after-start", StringComparison.Ordinal), Bundles);
        var other = Build("1", "--sign-key", Key);
        Assert.Equal((1, "content: version 1 is already built with other bundle groups (1/MD5/MD5Groups.json); build a new version, or give --force to replace it.\n"), (other.Code, other.Err));
        // This forced build has no signing key. The old signature would not match the new groups,
        // so it must be gone afterwards.
        Assert.Equal(0, Build("1", "--force").Code);
        Assert.Contains("\"when\":\"after-start\",\"bundles\":[\"extras1\"]", File.ReadAllText(groupsFile));
        Assert.False(File.Exists(groupsFile + ".sig"));

        // Having no groups file also counts as a difference from the built version: the build is
        // refused until it is forced, and then the published groups file is removed.
        WriteSource(null, Bundles);
        Assert.Equal(1, Build("1").Code);
        Assert.Equal(0, Build("1", "--force").Code);
        Assert.False(File.Exists(groupsFile));
        Assert.Equal(0, Content("verify", Pub, "--version", "1").Code);
    }

    public static TheoryData<string, string?> SignedGroups => new()
    {
        // how the signed version's groups are changed, and what verify --trust-key then reports
        { "as built", null },
        { "no signature", "1/MD5/MD5Groups.json.sig: the signature is missing" },
        { "groups of another version", "1/MD5/MD5Groups.json.sig: the signature does not match the bundle groups and version 1" },
        { "signature of another version", "1/MD5/MD5Groups.json.sig: the signature does not match the bundle groups and version 1" },
        { "the digest list's signature", "1/MD5/MD5Groups.json.sig: the signature does not match the bundle groups and version 1" },
        { "groups edited", "1/MD5/MD5Groups.json.sig: the signature does not match the bundle groups and version 1" },
    };

    [Theory]
    [MemberData(nameof(SignedGroups))]
    public void Verify_with_a_trusted_key_accepts_only_the_groups_signed_for_their_version(string change, string? problem)
    {
        Content("keygen", "--out", Key);
        WriteSource(Groups, Bundles);
        Assert.Equal(0, Build("1", "--sign-key", Key).Code);
        // Version 2 needs other groups for the swaps below to mean something. The pattern musi*
        // still resolves to music, so it is the changed "when" that makes the built file differ.
        WriteSource(Groups.Replace("\"music\"", "\"musi*\"", StringComparison.Ordinal).Replace("on-demand", "after-start", StringComparison.Ordinal), Bundles);
        Assert.Equal(0, Build("2", "--sign-key", Key).Code);
        string Path1(string version, string file) => Path.Combine(Pub, version, "MD5", file);
        // "as built" matches no case and leaves the signed files as they are.
        switch (change)
        {
            case "no signature":
                File.Delete(Path1("1", "MD5Groups.json.sig"));
                break;
            case "groups of another version":
                // The groups and their signature move together, so they still fit each other; only
                // the version that was signed with them is wrong.
                File.Copy(Path1("2", "MD5Groups.json"), Path1("1", "MD5Groups.json"), overwrite: true);
                File.Copy(Path1("2", "MD5Groups.json.sig"), Path1("1", "MD5Groups.json.sig"), overwrite: true);
                break;
            case "signature of another version":
                using (var key = KeyFiles.ReadPrivate(Key))
                {
                    // The key and the bytes are the right ones here, and just the version given to
                    // Sign is 2.
                    File.WriteAllText(Path1("1", "MD5Groups.json.sig"), BundleGroups.Sign(key, "2", File.ReadAllBytes(Path1("1", "MD5Groups.json"))));
                }

                break;
            case "the digest list's signature":
                using (var key = KeyFiles.ReadPrivate(Key))
                {
                    // Key, version and bytes are all right, but the signature is made the way the
                    // digest list's is. Its refusal shows that one kind of signature cannot stand
                    // in for the other.
                    File.WriteAllText(Path1("1", "MD5Groups.json.sig"), ReleaseSignature.Sign(key, "1", File.ReadAllBytes(Path1("1", "MD5Groups.json"))));
                }

                break;
            case "groups edited":
                // The content changes while the signature made for the earlier bytes stays.
                File.WriteAllText(Path1("1", "MD5Groups.json"), File.ReadAllText(Path1("1", "MD5Groups.json")).Replace("on-demand", "after-start", StringComparison.Ordinal));
                break;
        }

        var verified = Content("verify", Pub, "--version", "1", "--trust-key", Key + ".pub");

        Assert.Equal(problem == null ? 0 : 1, verified.Code);
        var lines = verified.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Problems start with the path inside the output, here 1/. Filtering on that leaves out
        // the summary and requires exactly the one expected problem, or none.
        Assert.Equal(problem == null ? [] : [problem], lines.Where(l => l.StartsWith("1/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cases are a bundle that the digest list does not have, a bundle in two groups, the logic
    /// bundle put off until after the start, and JSON that breaks off before its last brace.
    /// </summary>
    [Theory]
    [InlineData("""{"groups":[{"name":"a","when":"on-demand","bundles":["music","hats"]}]}""", "1/MD5/MD5Groups.json: the group \"a\" names the bundle \"hats\", which the digest list does not list")]
    [InlineData("""{"groups":[{"name":"a","when":"on-demand","bundles":["music"]},{"name":"b","when":"boot","bundles":["music"]}]}""", "1/MD5/MD5Groups.json: the bundle \"music\" is named twice (groups \"a\" and \"b\"); a bundle belongs to one group at most")]
    [InlineData("""{"groups":[{"name":"a","when":"after-start","bundles":["dll"]}]}""", "1/MD5/MD5Groups.json: the group \"a\" (after-start) names the bundle \"dll\"")]
    [InlineData("""{"groups":[]""", "1/MD5/MD5Groups.json: not JSON (")]
    public void Verify_reports_built_groups_a_launcher_would_refuse(string groups, string problem)
    {
        WriteSource(Groups, Bundles);
        Build("1");
        // The build itself would refuse such groups, so a valid version is built first and its
        // groups file is then replaced.
        File.WriteAllText(Path.Combine(Pub, "1", "MD5", "MD5Groups.json"), groups);

        var verified = Content("verify", Pub, "--version", "1");

        Assert.Equal(1, verified.Code);
        Assert.StartsWith(problem, verified.Out);
        // Exactly one problem is counted, so replacing the file is not reported a second time as a
        // wrong digest.
        Assert.EndsWith("version 1: 1 problem\n", verified.Out);
    }

    [Fact]
    public void Diff_splits_the_download_by_group_of_the_newer_version()
    {
        WriteSource(null, Bundles);
        Build("1");
        // Against version 1, level2a and music change while extras2 and ui2 are new. The texts of
        // level2b and extras1 are the same as before, so a player does not download them again.
        WriteSource(Groups, [("level2a", "hills, higher"), ("level2b", "caves"), ("music", "la la"), ("extras1", "hats"), ("extras2", "capes"), ("ui2", "more")]);
        Build("2");
        // A bundle's download is the bundle together with its .manifest file.
        long Size(string name) => new FileInfo(Path.Combine(Pub, "2", "AssetBundles", name)).Length + new FileInfo(Path.Combine(Pub, "2", "AssetBundles", name + ".manifest")).Length;
        // ui2 is in no group and so falls to boot. AssetBundles is downloaded too and adds to the
        // boot bytes, though it is not among the 2 added and 2 changed in the summary.
        var (boot, level2, extras) = (Size("ui2") + Size("AssetBundles"), Size("level2a") + Size("music"), Size("extras2"));
        var total = boot + level2 + extras;

        var text = Content("diff", Pub, "--from", "1", "--to", "2");
        // The first four lines are skipped: one for each of the two added and two changed bundles.
        Assert.Equal(
            [
                $"from 1 to 2: 2 added, 2 changed, 0 removed; a player on 1 downloads {total} bytes ({ContentCommands.Size(total)})",
                $"  in no group (boot): {boot} bytes ({ContentCommands.Size(boot)})",
                $"  group level2 (after-start): {level2} bytes ({ContentCommands.Size(level2)})",
                $"  group extras (on-demand): {extras} bytes ({ContentCommands.Size(extras)})",
            ],
            text.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[4..]);

        var json = Content("diff", Pub, "--from", "1", "--to", "2", "--json").Out;
        // The bytes with indexes equal the plain bytes because no chunk index adds to this
        // download.
        Assert.EndsWith(
            $$""","groups":[{"name":null,"when":"boot","bytes":{{boot}},"withIndexes":{{boot}}},{"name":"level2","when":"after-start","bytes":{{level2}},"withIndexes":{{level2}}},{"name":"extras","when":"on-demand","bytes":{{extras}},"withIndexes":{{extras}}}]}""" + "\n",
            json);

        // Towards a version without groups, the output is what it was before groups existed.
        var back = Content("diff", Pub, "--from", "2", "--to", "1");
        // Groups are taken from the version given by --to. Version 1 has none, so the summary is
        // the last line and the JSON has no groups key.
        Assert.StartsWith("from 2 to 1:", back.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.DoesNotContain("groups", Content("diff", Pub, "--from", "2", "--to", "1", "--json").Out);
    }
}
