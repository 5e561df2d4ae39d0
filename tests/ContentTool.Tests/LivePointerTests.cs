/*
 * Runs build, promote and verify in process on a temporary publish folder and checks the signed
 * live pointer, online_0/ServerConfig.json, with the signature file beside it. The constructor
 * makes two key pairs, and each test then builds versions with one of them and reads the result
 * back from disk. SignedPointer is the common path: it requires the release key to accept the
 * pointer before it hands out the members. Serials depend on the pointer already in the folder, so
 * the order of builds and promotes within a test decides the numbers expected. The last two tests
 * turn to signatures over a version's digest list.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool.Tests;

/// <summary>The signed live pointer as build and promote write it: its serial, its expiry, its signature and their order.</summary>
public sealed class LivePointerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-live-pointer").FullName;

    /// <summary>
    /// Both key pairs must exist before a test builds. Each private key lies at the given path and
    /// its public half at the same path plus ".pub", where SignedPointer and the --trust-key
    /// arguments look for it.
    /// </summary>
    public LivePointerTests()
    {
        Content("keygen", "--out", Key);
        Content("keygen", "--out", Key + "2");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Key => Path.Combine(_root, "release.key");

    private string Pub => Path.Combine(_root, "pub");

    private string PointerPath => Path.Combine(Pub, "online_0", "ServerConfig.json");

    private static (int Code, string Out, string Err) Content(params string[] args) => CommandLineTests.InProcess(args);

    private static Dictionary<string, IReadOnlyList<SourceFile>> Sources(string code) => new()
    {
        ["dll"] = [LogicAssemblies.Source(code)],
    };

    /// <summary>
    /// The version goes into the logic's text, so two versions never hold the same dll bundle. The
    /// fields end up as extra members of the live configuration.
    /// </summary>
    private void Build(string version, string? key, params KeyValuePair<string, string>[] fields) =>
        ContentBuild.Build(Sources("code " + version), new BuildSettings(version, "http://h/res", Fields: fields, SigningKey: key == null ? null : KeyFiles.ReadPrivate(key)), new ContentOutput(Pub, null));

    /// <summary>The live pointer's members, after checking that its signature holds for the release key.</summary>
    private JsonObject SignedPointer()
    {
        // The file is read once, so the bytes whose signature is checked are the very bytes parsed
        // below.
        var bytes = File.ReadAllBytes(PointerPath);
        using var key = KeyFiles.ReadPublic(Key + ".pub");
        // A null refusal means the pointer is accepted; otherwise the text gives the reason and
        // shows up in the failed assertion.
        Assert.Null(LivePointer.Refusal([key], bytes, File.ReadAllBytes(PointerPath + ".sig"), DateTimeOffset.UtcNow, 0));
        return JsonText.ParseObject(Encoding.UTF8.GetString(bytes));
    }

    private static DateTimeOffset Expires(JsonObject pointer) => LivePointer.ParseTime((string)pointer["expires"]!)!.Value;

    [Fact]
    public void Each_signed_build_and_promote_is_the_next_release_and_a_rollback_or_refresh_counts_on()
    {
        // The homePage field is set so that the promotes below can show that members other than
        // the version are carried over.
        Build("1", Key, new KeyValuePair<string, string>("homePage", "h"));
        Assert.Equal(1, (long)SignedPointer()["releaseSerial"]!);
        Build("2", Key, new KeyValuePair<string, string>("homePage", "h"));
        Assert.Equal(2, (long)SignedPointer()["releaseSerial"]!);

        // Taken before the command runs, so that the expiry can be bracketed between this moment
        // and the one after it.
        var before = DateTimeOffset.UtcNow;
        var rollback = Content("promote", Pub, "--version", "1", "--sign-key", Key, "--expires-in", "0.5");
        Assert.Equal(0, rollback.Code);
        var pointer = SignedPointer();
        // The order counts as well as the names: the serial and the expiry come after the members
        // carried over from the previous pointer.
        Assert.Equal(["version", "resurl", "updateList", "homePage", "releaseSerial", "expires"], pointer.Select(m => m.Key));
        Assert.Equal(("1", 3L), ((string)pointer["version"]!, (long)pointer["releaseSerial"]!));
        // Half a day is 12 hours. The written time has whole seconds only, so it can lie up to a
        // second before the exact bound; the extra second on each side allows for that.
        Assert.InRange(Expires(pointer), before.AddHours(12).AddSeconds(-1), DateTimeOffset.UtcNow.AddHours(12).AddSeconds(1));
        Assert.EndsWith($"ServerConfig.json: version 2 -> 1 (release 3, expires at {pointer["expires"]})\n", rollback.Out);

        // A refresh names the same version, as the next release, and expires later.
        var halfDay = Expires(pointer);
        // Without --expires-in a release lasts seven days. The previous one lasted half a day, so
        // this expiry lies about 6.5 days after it, inside the range of 6 to 7 checked below.
        Assert.Equal(0, Content("promote", Pub, "--version", "1", "--sign-key", Key).Code);
        pointer = SignedPointer();
        Assert.Equal(("1", 4L), ((string)pointer["version"]!, (long)pointer["releaseSerial"]!));
        Assert.InRange(Expires(pointer), halfDay.AddDays(6), halfDay.AddDays(7));

        // Unsigned, the serial stays for the next signed release, and the signature of the pointer replaced goes.
        var unsigned = Content("promote", Pub, "--version", "2");
        Assert.Contains("warning: the live pointer was signed and the new one is not", unsigned.Err);
        // The exact text shows that "expires" is gone while "releaseSerial" is still 4: an
        // unsigned promote neither counts up nor resets.
        Assert.Equal("""{"version":"2","resurl":"http://h/res","updateList":"","homePage":"h","releaseSerial":4}""", File.ReadAllText(PointerPath));
        Assert.False(File.Exists(PointerPath + ".sig"));
        // The serial kept by the unsigned pointer is what this build counts on from, so 4 becomes
        // 5. Had it been dropped, numbering would have started again at 1.
        Build("3", Key);
        Assert.Equal(5, (long)SignedPointer()["releaseSerial"]!);
    }

    [Fact]
    public void The_pointer_s_signature_is_in_place_before_the_pointer_and_an_unsigned_one_removes_it_first()
    {
        var target = new OrderedTarget();
        ContentBuild.Build(Sources("a"), new BuildSettings("1", "r", SigningKey: KeyFiles.ReadPrivate(Key)), target);
        // Only the tail of the order is compared, as the bundles come earlier. Each signature
        // precedes the file it signs, so whoever finds the new file already finds its signature.
        Assert.Equal(["1/MD5/MD5Diff.json.sig", "1/MD5/MD5Diff.json", "online_0/ServerConfig.json.sig", "online_0/ServerConfig.json"], target.Order[^4..]);

        // Clears the record but not the files, so the second build still meets the first one's
        // signed pointer and has a signature to remove.
        target.Order.Clear();
        ContentBuild.Build(Sources("b"), new BuildSettings("2", "r"), target);
        // The old signature goes before the new pointer arrives; in the other order the unsigned
        // pointer would for a moment stand beside a signature made for another text.
        Assert.Equal(["2/MD5/MD5Diff.json", "-online_0/ServerConfig.json.sig", "online_0/ServerConfig.json"], target.Order[^3..]);
        Assert.Equal(1, (long)JsonText.ParseObject(Encoding.UTF8.GetString(target.Files["online_0/ServerConfig.json"]))["releaseSerial"]!);
    }

    /// <summary>
    /// The cases are a string that merely looks like a number, the largest value a long can hold,
    /// which reads well but has no successor, and one more than that, which no longer fits a long.
    /// </summary>
    [Theory]
    [InlineData("\"7\"", "\"releaseSerial\" is \"7\", not a whole number of 1 or more; nothing changed.")]
    [InlineData("9223372036854775807", "release 9223372036854775807 is the largest release serial (2^63-1), so no release can follow it; nothing changed.")]
    [InlineData("9223372036854775808", "\"releaseSerial\" is 9223372036854775808, not a whole number of 1 or more; nothing changed.")]
    public void A_live_serial_that_cannot_be_read_or_counted_on_stops_a_signed_release_and_changes_nothing(string serial, string cause)
    {
        Build("1", Key);
        // The serial is pasted in as raw JSON, so the first case keeps its quotes and becomes a
        // string.
        File.WriteAllText(PointerPath, """{"version":"1","resurl":"http://h/res","updateList":"","releaseSerial":""" + serial + "}");
        // Path and bytes of each file, so the comparison at the end also notices a file added or
        // removed, such as a part of version 2 left behind by the refused build.
        var before = Directory.GetFiles(Pub, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        var promote = Content("promote", Pub, "--version", "1", "--sign-key", Key);
        var build = Assert.Throws<BundleException>(() => Build("2", Key));

        // The command puts "content: " before the message and ends the line; the exception from
        // the build carries the bare message.
        Assert.Equal((1, "content: online_0/ServerConfig.json: " + cause + "\n"), (promote.Code, promote.Err));
        Assert.Equal("online_0/ServerConfig.json: " + cause, build.Message);
        Assert.Equal(before, Directory.GetFiles(Pub, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes));
    }

    /// <summary>
    /// A null problem means verify succeeds. The other texts are beginnings only, which is why the
    /// expired case can stop before a time that differs on each run.
    /// </summary>
    public static TheoryData<string, string?> LiveChecks => new()
    {
        // what happens to the live pointer after a signed build, and what verify --trust-key then says of it
        { "as built", null },
        { "signed by the second trusted key", null },
        { "changed after signing", "launchers refuse it: its signature does not match it for any trusted key" },
        { "no signature", "launchers refuse it: its signature is missing" },
        { "expired", "launchers refuse it: the live release expired at " },
        { "unsigned promote", "launchers refuse it: its signature is missing" },
    };

    [Theory]
    [MemberData(nameof(LiveChecks))]
    public void Verify_with_trusted_keys_checks_the_live_pointer_and_says_how_long_until_it_expires(string change, string? problem)
    {
        Build("1", change == "signed by the second trusted key" ? Key + "2" : Key);
        switch (change)
        {
            case "changed after signing":
                // The result is still valid JSON with a serial in range, so nothing but the
                // signature can give the change away.
                File.WriteAllText(PointerPath, File.ReadAllText(PointerPath).Replace("\"releaseSerial\":1", "\"releaseSerial\":9"));
                break;
            case "no signature":
                File.Delete(PointerPath + ".sig");
                break;
            case "expired":
                // Zero days puts the expiry at the moment of signing. The signature itself is
                // good, so verify has only the passed time to complain of.
                Content("promote", Pub, "--version", "1", "--sign-key", Key, "--expires-in", "0");
                break;
            case "unsigned promote":
                Content("promote", Pub, "--version", "1");
                break;
        }

        // Both public keys are trusted in each case, so a pointer signed by either one passes.
        var verify = Content("verify", Pub, "--version", "1", "--trust-key", Key + ".pub", "--trust-key", Key + "2.pub");

        if (problem == null)
        {
            Assert.Equal(0, verify.Code);
            // A moment of the seven days has already passed and the rest is rounded down to whole
            // hours, hence 6 days 23 hours.
            Assert.Matches(@"^online_0/ServerConfig\.json: release 1 \(version 1\), signed, expires at \d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ, in 6 days 23 hours\n", verify.Out);
            return;
        }

        Assert.Equal(1, verify.Code);
        Assert.StartsWith("online_0/ServerConfig.json: " + problem, verify.Out);
    }

    [Fact]
    public void Verify_of_a_folder_with_nothing_live_yet_checks_the_version_alone()
    {
        Build("1", Key);
        // What remains is a complete version 1 with no pointer to it, which verify reports but
        // does not count as a failure.
        File.Delete(PointerPath);
        File.Delete(PointerPath + ".sig");

        var verify = Content("verify", Pub, "--version", "1", "--trust-key", Key + ".pub");

        Assert.Equal((0, "online_0/ServerConfig.json: missing, so no version is live yet (content promote makes one live)\nversion 1: all bundles match\n"), (verify.Code, verify.Out));
    }

    [Fact]
    public void A_rollback_signed_with_the_new_key_after_a_rotation_is_accepted_on_either_key_and_an_unsigned_one_warns()
    {
        // Key 1 signed versions 1 and 2; the team rotated to key 2 for version 3.
        Build("1", Key);
        Build("2", Key);
        Build("3", Key + "2");
        var list2 = Path.Combine(Pub, "2", "MD5", "MD5Diff.json");

        // Version 1's list already carries this key's signature, so promote has none to add and
        // prints no "signed" line.
        var sameKey = Content("promote", Pub, "--version", "1", "--sign-key", Key);
        Assert.DoesNotContain("signed ", sameKey.Out);
        // Makes version 3 live again, because the warning expected next comes from comparing
        // version 2's signers with those of the live version.
        Content("promote", Pub, "--version", "3", "--sign-key", Key + "2");

        var unsigned = Content("promote", Pub, "--version", "2");
        Assert.Equal(0, unsigned.Code);
        Assert.Contains($"content: warning: {list2} is signed by another key than the live version 3's digest list: launchers that trust only its key refuse version 2; promote with --sign-key KEYFILE (that key) to sign it too.\n", unsigned.Err);
        // Version 2 is live by now, and its list was signed by key 1 just as version 1's was, so
        // the two share a signer and no warning is due.
        Assert.DoesNotContain("another key", Content("promote", Pub, "--version", "1").Err);

        var rollback = Content("promote", Pub, "--version", "2", "--sign-key", Key + "2");
        Assert.Equal(0, rollback.Code);
        Assert.StartsWith($"signed {list2} with {Key}2 too, beside the signature by another key kept for launchers still on it, so launchers that trust that key accept version 2\n", rollback.Out);
        // One signature by key 1 from the build and one by key 2 from the promote: the new one is
        // added, not put in place of the old.
        Assert.Equal(2, ReleaseSignature.Signatures(File.ReadAllBytes(list2 + ".sig"))!.Count);
        Assert.Equal(0, Content("verify", Pub, "--version", "2", "--trust-key", Key + "2.pub").Code);
        using var oldKey = KeyFiles.ReadPublic(Key + ".pub");
        Assert.Null(ReleaseSignature.Problem(oldKey, "2", File.ReadAllBytes(list2), File.ReadAllBytes(list2 + ".sig")));

        // Signed once: a refresh adds nothing, and a promote back to 3 finds a shared signer.
        Assert.DoesNotContain("signed ", Content("promote", Pub, "--version", "2", "--sign-key", Key + "2").Out);
        Assert.Equal(2, ReleaseSignature.Signatures(File.ReadAllBytes(list2 + ".sig"))!.Count);
        Assert.DoesNotContain("another key", Content("promote", Pub, "--version", "3").Err);
    }

    [Fact]
    public void A_signature_file_of_several_lines_counts_if_any_line_signs_it_and_a_bad_line_makes_it_malformed()
    {
        using var one = KeyFiles.ReadPrivate(Key);
        using var two = KeyFiles.ReadPrivate(Key + "2");
        var list = Encoding.UTF8.GetBytes("{}");
        var both = Encoding.ASCII.GetBytes(ReleaseSignature.WithSignature(Encoding.ASCII.GetBytes(ReleaseSignature.Sign(one, "1", list)), ReleaseSignature.Sign(two, "1", list)));

        Assert.Null(ReleaseSignature.Problem(one, "1", list, both));
        Assert.Null(ReleaseSignature.Problem(two, "1", list, both));
        // The version is part of what is signed, so the same list and signatures fail for version
        // 2 even with both signers trusted.
        Assert.Equal("does not match the digest list and version 2", ReleaseSignature.Problem([one, two], "2", list, both));
        // Two good lines do not make up for a bad one: the file is refused as a whole.
        Assert.StartsWith("is malformed", ReleaseSignature.Problem(one, "1", list, [.. both, .. "AAAA\n"u8]));

        // Kept under the size a launcher reads: the oldest signatures go first.
        var many = Enumerable.Range(0, 60).Aggregate(both, (file, _) => Encoding.ASCII.GetBytes(ReleaseSignature.WithSignature(file, ReleaseSignature.Sign(one, "1", list))));
        Assert.InRange(many.Length, 1, ReleaseSignature.MaxSignatureFileBytes);
        Assert.Null(ReleaseSignature.Problem(one, "1", list, many));
    }
}
