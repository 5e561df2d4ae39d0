/*
 * Checks when LivePointer.Refusal accepts a pointer, the small signed JSON naming the live
 * version, and which reason it gives otherwise. Each case is a phrase that the main test turns
 * into a pointer, a signature and an installed release, changing one thing from an acceptable
 * starting point. A second test holds a pointer and signature as constants, and a third covers the
 * time format that expiry relies on.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>What a launcher accepts of a live pointer: its signature over the exact bytes, its serial against the install, its expiry.</summary>
public sealed class LivePointerTests
{
    /// <summary>
    /// A fixed time in place of the clock, so the expiry cases give the same answer whenever the
    /// tests run.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Appends raw JSON to three fixed members, so a non-empty argument has to begin with a comma.
    /// Working on text lets a case leave a member out or repeat one.
    /// </summary>
    private static byte[] Pointer(string members) => Encoding.UTF8.GetBytes("{\"version\":\"3\",\"resurl\":\"http://h\",\"updateList\":\"\"" + members + "}");

    private static byte[] Signed(ECDsa key, byte[] pointer) => Encoding.ASCII.GetBytes(LivePointer.Sign(key, pointer));

    /// <summary>
    /// A null refusal means the pointer is accepted. The other texts are matched as beginnings, so
    /// a row may stop before the end of the message.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // how the pointer (release 5 of version 3 at http://h, expiring a day after now, installed release 5 of the same
        // unless said) is changed, and the refusal
        { "as signed", null },
        { "signed by the second trusted key", null },
        { "installed release 4", null },
        { "installed release 7", "release 5 is older than the installed release 7" },
        { "fresh install", null },
        { "expired a second ago", "the live release expired at 2027-01-10T11:59:59Z" },
        { "expires now", "the live release expired at 2027-01-10T12:00:00Z" },
        { "bytes changed after signing", "its signature does not match it for any trusted key" },
        { "no signature", "its signature is missing" },
        { "garbled signature", "its signature is malformed" },
        { "the digest list's signature of the same bytes", "its signature does not match it for any trusted key" },
        { "signed by an untrusted key", "its signature does not match it for any trusted key" },
        { "no serial", "it has no \"releaseSerial\" that is a whole number of 1 or more" },
        { "serial 0", "it has no \"releaseSerial\" that is a whole number of 1 or more" },
        { "expiry without a zone", "it has no \"expires\" that is a UTC time" },
        { "not an object", "it is not a JSON object" },
        { "the version repeated", "it is not JSON (Duplicate property 'version'" },
        { "installed release 5 of version 2", "release 5 names version 3 at http://h, but the installed release 5 is version 2 at http://h: an equal serial must be the same release" },
        { "installed release 5 from another origin", "release 5 names version 3 at http://h, but the installed release 5 is version 3 at http://mirror: an equal serial must be the same release" },
        { "installed release 4 of version 2", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pointer_is_accepted_only_when_signed_not_older_than_the_install_and_not_expired(string change, string? refusal)
    {
        // The first two keys are the trusted ones, and the third is known to nobody.
        using var first = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var second = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The first two values sit one second before Now and exactly on it. Both are refused, so a
        // pointer is valid up to its expiry but not at that moment.
        var expires = change switch
        {
            "expired a second ago" => "2027-01-10T11:59:59Z",
            "expires now" => "2027-01-10T12:00:00Z",
            "expiry without a zone" => "2027-01-11T12:00:00",
            _ => "2027-01-11T12:00:00Z",
        };
        var serial = change switch
        {
            "no serial" => "",
            "serial 0" => ",\"releaseSerial\":0",
            _ => ",\"releaseSerial\":5",
        };
        // These malformed pointers are still signed by the first key below, so their refusal comes
        // from the content and not from the signature.
        var pointer = change switch
        {
            "not an object" => Encoding.UTF8.GetBytes("[5]"),
            "the version repeated" => Pointer(serial + ",\"expires\":\"" + expires + "\",\"version\":\"4\""),
            _ => Pointer(serial + ",\"expires\":\"" + expires + "\""),
        };
        // Signs the pointer as it stands here. The case of the digest list's signature uses a
        // trusted key and the same bytes, so it differs from a good one just in the kind of
        // message signed.
        var signature = change switch
        {
            "signed by the second trusted key" => Signed(second, pointer),
            "signed by an untrusted key" => Signed(stranger, pointer),
            "no signature" => null,
            "garbled signature" => "not base64\n"u8.ToArray(),
            "the digest list's signature of the same bytes" => Encoding.ASCII.GetBytes(ReleaseSignature.Sign(first, "3", pointer)),
            _ => Signed(first, pointer),
        };
        if (change == "bytes changed after signing")
        {
            // Has to come after signing: the signature covers an expiry of 11 January, and the
            // pointer now says 11 December. It is otherwise acceptable, so the signature alone can
            // refuse it.
            pointer = Pointer(",\"releaseSerial\":5,\"expires\":\"2027-12-11T12:00:00Z\"");
        }

        // 0 stands for nothing installed. The pointer's serial is 5, so 4 is an update, 5 the same
        // release and 7 a step back.
        var installed = change switch
        {
            "installed release 4" or "installed release 4 of version 2" => 4,
            "installed release 7" => 7,
            "fresh install" => 0,
            _ => 5,
        };
        // What the installed release consisted of matters when the serials are equal: version 2
        // under serial 5 is refused, while version 2 under serial 4 is an ordinary update.
        var installedContent = change switch
        {
            "installed release 5 of version 2" or "installed release 4 of version 2" => new LivePointer.Content("2", "http://h"),
            "installed release 5 from another origin" => new LivePointer.Content("3", "http://mirror"),
            _ => new LivePointer.Content("3", "http://h"),
        };

        var found = LivePointer.Refusal([first, second], pointer, signature, Now, installed, installedContent: installedContent);

        if (refusal == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.StartsWith(refusal, found);
        }
    }

    // A pointer and its signature file made once with a test key and kept as they were: a change of the signed message
    // on both the signing and the checking side at once would pass every test that signs afresh, and fails here.
    private const string KeptPublicKey = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEt74VcZYVd/8UcFc1ZSZw/uoQ6AI2
        ucws4kyNKA1rHXtqI7s2WcUqIEjKJbnPqfr1Pp27B8ef2Yb1Rrso49D+sg==
        -----END PUBLIC KEY-----
        """;

    /// <summary>
    /// A change of even one character here, spacing included, breaks the signature below. The
    /// expiry lies after Now and the serial equals the installed one passed in, so the signature
    /// decides the outcome.
    /// </summary>
    private const string KeptPointer = """{"version":"3","resurl":"https://cdn.test/res","updateList":"","releaseSerial":5,"expires":"2027-02-01T00:00:00Z"}""";

    /// <summary>
    /// The line break at the end belongs to the signature file, and the check has to accept it.
    /// </summary>
    private const string KeptSignature = "kcbbFL0JdDHkDNhL9Fh/q1mgw75nJpUySKtGBhh1e7vAgFCSqLsEF95jB6z3UExjt5VRAq0OfbtXxCzt0My0dg==\n";

    [Fact]
    public void A_pointer_signed_by_an_earlier_build_is_still_accepted()
    {
        using var key = ReleaseSignature.ReadPublicKey(KeptPublicKey);

        Assert.Null(LivePointer.Refusal([key], Encoding.UTF8.GetBytes(KeptPointer), Encoding.ASCII.GetBytes(KeptSignature), Now, installedSerial: 5));
    }

    /// <summary>
    /// The last column is the time after parsing and formatting, or null where parsing gives
    /// nothing. Fractions of a second are dropped, and an offset is converted: 12:00 at +02:00 is
    /// 10:00 UTC. A time without a zone is refused, as it names no single moment.
    /// </summary>
    [Theory]
    [InlineData("2027-01-31T12:00:00Z", "2027-01-31T12:00:00Z")]
    [InlineData("2027-01-31T12:00:00.250Z", "2027-01-31T12:00:00Z")]
    [InlineData("2027-01-31T12:00:00+02:00", "2027-01-31T10:00:00Z")]
    [InlineData("2027-01-31T12:00:00", null)]
    [InlineData("2027-01-31", null)]
    [InlineData("next week", null)]
    public void An_expiry_is_an_ISO_8601_time_with_its_zone(string text, string? utc)
    {
        Assert.Equal(utc, LivePointer.ParseTime(text) is { } time ? LivePointer.FormatTime(time) : null);
    }
}
