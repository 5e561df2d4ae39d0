/*
 * Checks how a groups file sorts bundles into named groups with a loading time, how malformed
 * files are refused, and how the built file is signed. Source JSON goes through FromSource, which
 * resolves star patterns against the bundle names given; ToBytes then writes the resolved names,
 * and BundleGroups.Read takes those bytes back without a list of bundles and without patterns.
 * Sign and SignatureProblem work on the built bytes together with a version.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class BundleGroupsTests
{
    /// <summary>
    /// The bundles that patterns are matched against. They stand in ordinal order, and the expected
    /// lists of times below follow this order.
    /// </summary>
    private static readonly string[] Bundles = ["dll", "extras1", "extras2", "level2a", "level2b", "music", "ui"];

    /// <summary>
    /// Reads a source file under a fixed name, which is the prefix that refusals are expected to
    /// carry. The callback receives the group and the pattern for each pattern that matches no
    /// bundle; null leaves such patterns unreported.
    /// </summary>
    private static BundleGroups FromSource(string json, Action<string, string>? unmatched = null) =>
        BundleGroups.FromSource(Encoding.UTF8.GetBytes(json), "src/groups.json", Bundles, unmatched);

    [Fact]
    public void Patterns_resolve_to_bundles_in_pattern_order_and_every_bundle_looks_up_its_group()
    {
        var unmatched = new List<string>();
        // The level2 group names level2a twice, once through the star and once literally, and it
        // must appear once, at its first place. The pattern gone* matches nothing, which is
        // reported but does not refuse the file.
        var groups = FromSource(
            """
            {"groups": [
              {"name": "level2", "when": "after-start", "bundles": ["music", "level2*", "level2a"]},
              {"name": "extras", "when": "on-demand", "bundles": ["extras*", "gone*"]},
              {"name": "first", "when": "boot", "bundles": ["dll"]}
            ]}
            """,
            (group, pattern) => unmatched.Add(group + ":" + pattern));

        Assert.Equal(["level2", "extras", "first"], groups.Groups.Select(g => g.Name));
        // Pattern order comes before name order: music is first because its pattern is, then
        // level2* adds level2a and level2b.
        Assert.Equal(["music", "level2a", "level2b"], groups.Groups[0].Bundles);
        Assert.Equal(["extras1", "extras2"], groups.Groups[1].Bundles);
        Assert.Equal(["extras:gone*"], unmatched);

        // One time for each entry of Bundles: dll from its own group, the two extras, then
        // level2a, level2b and music, and last ui, which no group names and which therefore falls
        // back to boot.
        Assert.Equal(
            [GroupWhen.Boot, GroupWhen.OnDemand, GroupWhen.OnDemand, GroupWhen.AfterStart, GroupWhen.AfterStart, GroupWhen.AfterStart, GroupWhen.Boot],
            Bundles.Select(groups.WhenOf));
        Assert.Null(groups.GroupOf("ui"));
        Assert.Equal("first", groups.GroupOf("dll")?.Name);
        Assert.Same(groups.Groups[1], groups.Named("extras"));
        // With no groups at all, a name nobody knows is boot too.
        Assert.Equal(GroupWhen.Boot, BundleGroups.None.WhenOf("anything"));
    }

    /// <summary>
    /// Each expected text is the beginning of the refusal, so a row may stop early where the rest
    /// comes from the JSON reader or repeats another row. Groups are counted from 1, and a group's
    /// name joins its number in the text once it has been read. Member names are case-sensitive:
    /// "When" is refused as unknown.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // the file, and what the refusal says after "src/groups.json: "
        { "{\"groups\": [", "not JSON (" },
        { "[]", "not a JSON object; it must be {\"groups\": [...]}." },
        { "{}", "it has no \"groups\" that is a list." },
        { "{\"groups\": {}}", "it has no \"groups\" that is a list." },
        { "{\"groups\": [], \"groups\": []}", "not JSON (Duplicate property 'groups'" },
        { "{\"groups\": [], \"group\": 1}", "the file has the unknown member \"group\"; it may have \"groups\"." },
        { "{\"groups\": [\"level2\"]}", "group 1 is not an object with \"name\", \"when\" and \"bundles\"." },
        { "{\"groups\": [{\"when\": \"boot\", \"bundles\": [\"ui\"]}]}", "group 1 has no \"name\" that is a non-empty text without control characters." },
        { "{\"groups\": [{\"name\": \"\", \"when\": \"boot\", \"bundles\": [\"ui\"]}]}", "group 1 has no \"name\" that is a non-empty text" },
        { "{\"groups\": [{\"name\": \"a\", \"name\": \"b\", \"when\": \"boot\", \"bundles\": [\"ui\"]}]}", "not JSON (Duplicate property 'name'" },
        { "{\"groups\": [{\"name\": \"a\", \"When\": \"boot\", \"bundles\": [\"ui\"]}]}", "group 1 has the unknown member \"When\"; it may have \"name\", \"when\", \"bundles\"." },
        { "{\"groups\": [{\"name\": \"a\", \"bundles\": [\"ui\"]}]}", "group 1 (\"a\") has no \"when\" text; it must be boot, after-start or on-demand." },
        { "{\"groups\": [{\"name\": \"a\", \"when\": \"later\", \"bundles\": [\"ui\"]}]}", "group 1 (\"a\"): \"when\" is \"later\"; it must be boot, after-start or on-demand." },
        { "{\"groups\": [{\"name\": \"a\", \"when\": \"boot\"}]}", "group 1 (\"a\") has no \"bundles\" that is a list of one bundle name or more." },
        { "{\"groups\": [{\"name\": \"a\", \"when\": \"boot\", \"bundles\": []}]}", "group 1 (\"a\") has no \"bundles\" that is a list" },
        { "{\"groups\": [{\"name\": \"a\", \"when\": \"boot\", \"bundles\": [\"ui\", 3]}]}", "group 1 (\"a\"): every entry of \"bundles\" must be a non-empty bundle name" },
        { "{\"groups\": [{\"name\": \"a\", \"when\": \"boot\", \"bundles\": [\"\"]}]}", "group 1 (\"a\"): every entry of \"bundles\" must be a non-empty bundle name" },
        {
            "{\"groups\": [{\"name\": \"a\", \"when\": \"boot\", \"bundles\": [\"ui\"]}, {\"name\": \"a\", \"when\": \"on-demand\", \"bundles\": [\"music\"]}]}",
            "group 2 (\"a\"): the name is used by an earlier group; group names are unique."
        },
        {
            "{\"groups\": [{\"name\": \"a\", \"when\": \"after-start\", \"bundles\": [\"level2*\"]}, {\"name\": \"b\", \"when\": \"on-demand\", \"bundles\": [\"*2b\"]}]}",
            "the bundle \"level2b\" is named by the groups \"a\" and \"b\"; a bundle belongs to one group at most."
        },
        {
            "{\"groups\": [{\"name\": \"all\", \"when\": \"after-start\", \"bundles\": [\"*\"]}]}",
            "the group \"all\" (after-start) names the bundle \"dll\", which holds the logic and the libraries it carries and is always boot; leave it out of that group."
        },
        {
            "{\"groups\": [{\"name\": \"code\", \"when\": \"on-demand\", \"bundles\": [\"dll\"]}]}",
            "the group \"code\" (on-demand) names the bundle \"dll\""
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_groups_file_that_is_malformed_or_contradicts_itself_is_refused_naming_the_file_and_the_cause(string json, string cause)
    {
        // No callback is passed, so the refusal has to come as an exception and not as a report of
        // unmatched patterns.
        var refusal = Assert.Throws<BundleException>(() => FromSource(json));

        Assert.StartsWith("src/groups.json: " + cause, refusal.Message);
    }

    /// <summary>
    /// A star may stand for nothing, so level2* takes level2 and * takes the empty name. In a*b*a
    /// both ends are fixed: abababa starts and ends with a and has a b between, while ababab ends
    /// with b and fails. Case counts, the whole name has to match, and a question mark is an
    /// ordinary character.
    /// </summary>
    [Theory]
    [InlineData("level2*", "level2", true)]
    [InlineData("level2*", "level2b", true)]
    [InlineData("level2*", "level", false)]
    [InlineData("*2b", "level2b", true)]
    [InlineData("l*2*", "level2b", true)]
    [InlineData("l*x*", "level2b", false)]
    [InlineData("*", "", true)]
    [InlineData("a*b*a", "abababa", true)]
    [InlineData("a*b*a", "ababab", false)]
    [InlineData("music", "music", true)]
    [InlineData("music", "Music", false)]
    [InlineData("music", "music2", false)]
    [InlineData("a?c", "abc", false)]
    public void A_star_matches_any_run_of_characters_and_nothing_else_is_special(string pattern, string name, bool matches) =>
        Assert.Equal(matches, BundleGroups.Matches(pattern, name));

    [Fact]
    public void The_built_file_reads_back_as_written_and_names_are_literal_there()
    {
        var groups = FromSource("""{"groups": [{"name": "lev\u00e9l", "when": "after-start", "bundles": ["level2*"]}, {"name": "x", "when": "on-demand", "bundles": ["extras1"]}]}""");
        var bytes = groups.ToBytes();

        // The stars are gone here: level2* has become the two names it matched. The exact text
        // matters because a signature covers these bytes.
        Assert.Equal("""{"groups":[{"name":"lev\u00E9l","when":"after-start","bundles":["level2a","level2b"]},{"name":"x","when":"on-demand","bundles":["extras1"]}]}""", Encoding.UTF8.GetString(bytes));
        var read = BundleGroups.Read(bytes, "1/MD5/MD5Groups.json");
        // Reading and writing again must give identical bytes, or a signature made over the first
        // would not fit the second.
        Assert.Equal(bytes, read.ToBytes());
        Assert.Equal(GroupWhen.AfterStart, read.WhenOf("level2b"));

        // A built file holds names, so a star there is a character of a name, not a pattern.
        var literal = BundleGroups.Read("""{"groups":[{"name":"g","when":"on-demand","bundles":["level*"]}]}"""u8, "f");
        // level2a would be on-demand if the star were still a pattern; as a plain name it matches
        // nothing in the group, so level2a falls back to boot.
        Assert.Equal(GroupWhen.Boot, literal.WhenOf("level2a"));
        Assert.Equal(GroupWhen.OnDemand, literal.WhenOf("level*"));
    }

    /// <summary>
    /// The bundle x is in no list of known bundles, and Read gets none, so these rows fail on the
    /// rules within the file itself. The refusal for a bundle named twice is worded differently
    /// from the one for a source file.
    /// </summary>
    [Theory]
    [InlineData("""{"groups":[{"name":"a","when":"on-demand","bundles":["x"]},{"name":"b","when":"boot","bundles":["x"]}]}""", "the bundle \"x\" is named twice (groups \"a\" and \"b\")")]
    [InlineData("""{"groups":[{"name":"a","when":"after-start","bundles":["dll"]}]}""", "the group \"a\" (after-start) names the bundle \"dll\"")]
    [InlineData("""{"groups":[{"name":"a","when":"soon","bundles":["x"]}]}""", "group 1 (\"a\"): \"when\" is \"soon\"")]
    public void A_built_file_is_held_to_the_same_rules(string json, string cause)
    {
        // The name passed in is only the label that begins the message; the bytes come from the
        // argument beside it.
        var refusal = Assert.Throws<BundleException>(() => BundleGroups.Read(Encoding.UTF8.GetBytes(json), "https://cdn/2/MD5/MD5Groups.json"));

        Assert.StartsWith("https://cdn/2/MD5/MD5Groups.json: " + cause, refusal.Message);
    }

    [Fact]
    public void The_signature_binds_the_groups_to_their_version_and_is_not_a_digest_list_signature()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var bytes = FromSource("""{"groups":[{"name":"a","when":"on-demand","bundles":["music"]}]}""").ToBytes();
        // The signature is text, and the checking side takes the bytes of its file, hence the
        // ASCII conversion.
        var signature = Encoding.ASCII.GetBytes(BundleGroups.Sign(key, "2", bytes));

        // One matching key among the trusted ones is enough, wherever it stands in the list; here
        // the first does not match and the second does.
        Assert.Null(BundleGroups.SignatureProblem([other, key], "2", bytes, signature));
        // The bytes and the key are right and just the version differs, so this fails only if the
        // version is part of what was signed.
        Assert.Equal("does not match the bundle groups and version 3", BundleGroups.SignatureProblem([key], "3", bytes, signature));
        Assert.Equal("does not match the bundle groups and version 2", BundleGroups.SignatureProblem([other], "2", bytes, signature));
        Assert.Equal("is missing", BundleGroups.SignatureProblem([key], "2", bytes, null));
        var changed = bytes.ToArray();
        // Flips one bit in the third byte from the end, turning the brace that closes the group
        // into another character. The copy keeps the signed bytes intact for the check after it.
        changed[^3] ^= 1;
        Assert.NotNull(BundleGroups.SignatureProblem([key], "2", changed, signature));

        // The digest list's signature of the same bytes and version does not stand for the groups' one.
        var listSignature = Encoding.ASCII.GetBytes(ReleaseSignature.Sign(key, "2", bytes));
        // Same key, version and bytes as the accepted signature, so a refusal shows that the two
        // kinds of signature cover different messages.
        Assert.NotNull(BundleGroups.SignatureProblem([key], "2", bytes, listSignature));
    }
}
