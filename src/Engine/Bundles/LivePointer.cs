using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// The signed live pointer: the server configuration that names the current version, carrying a release serial that
/// only goes up and an expiry, with a signature file beside it (".sig", the format of <see cref="ReleaseSignature"/>)
/// over a fixed first line and the file's exact bytes. The serial answers an older release offered as current, the
/// expiry an old pointer replayed for ever.
/// </summary>
public static class LivePointer
{
    public const string SerialMember = "releaseSerial";
    public const string ExpiresMember = "expires";

    /// <summary>The first line of every signed pointer, so a digest list's signature never fits a pointer nor the other way round.</summary>
    public const string MessagePrefix = "launcher live release pointer v1\n";

    /// <summary>How an expiry is written: UTC to the second, ISO 8601.</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>What a signed pointer says about its release.</summary>
    public readonly record struct Release(long Serial, DateTimeOffset Expires);

    /// <summary>The signature file's text for these exact pointer bytes.</summary>
    public static string Sign(ECDsa privateKey, ReadOnlySpan<byte> pointer) => ReleaseSignature.SignMessage(privateKey, Message(pointer));

    /// <summary>Null when the signature file signs these exact bytes with one of the keys; otherwise why not, in words.</summary>
    public static string? SignatureProblem(IReadOnlyList<ECDsa> publicKeys, ReadOnlySpan<byte> pointer, byte[]? signatureFile) =>
        ReleaseSignature.SignatureProblem(publicKeys, Message(pointer), signatureFile, "does not match it for any trusted key");

    /// <summary>The pointer's serial and expiry; null with <paramref name="problem"/> saying why it has none usable.</summary>
    public static Release? Read(ReadOnlySpan<byte> pointer, out string problem)
    {
        problem = "";
        JsonElement root;
        try
        {
            // A repeated key is refused: the launcher's mapping and this reading could each take another of the two.
            using var document = JsonDocument.Parse(pointer.ToArray(), new JsonDocumentOptions { AllowDuplicateProperties = false });
            root = document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            problem = "it is not JSON (" + ex.Message + ")";
            return null;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not a JSON object";
            return null;
        }

        if (!root.TryGetProperty(SerialMember, out var serial) || serial.ValueKind != JsonValueKind.Number || !serial.TryGetInt64(out var number) || number < 1)
        {
            problem = $"it has no \"{SerialMember}\" that is a whole number of 1 or more";
            return null;
        }

        if (!root.TryGetProperty(ExpiresMember, out var expires) || expires.ValueKind != JsonValueKind.String || ParseTime(expires.GetString()!) is not { } when)
        {
            problem = $"it has no \"{ExpiresMember}\" that is a UTC time such as 2027-01-31T12:00:00Z";
            return null;
        }

        return new Release(number, when);
    }

    /// <summary>
    /// Why a launcher that trusts <paramref name="publicKeys"/> and has installed release <paramref name="installedSerial"/>
    /// (0 for none) refuses this pointer at <paramref name="now"/>; null when it accepts it. An equal serial is the
    /// release installed, met again at a relaunch, so it must name the same version and origin as
    /// <paramref name="installedContent"/> does.
    /// </summary>
    /// <param name="signatureFile">the signature file's bytes; null when it could not be read</param>
    /// <param name="signatureName">how the refusal names the signature file</param>
    /// <param name="installedContent">what the installed release names (<see cref="ContentOf"/> of its configuration); null when unknown</param>
    public static string? Refusal(
        IReadOnlyList<ECDsa> publicKeys,
        ReadOnlySpan<byte> pointer,
        byte[]? signatureFile,
        DateTimeOffset now,
        long installedSerial,
        string signatureName = "its signature",
        Content? installedContent = null)
    {
        if (SignatureProblem(publicKeys, pointer, signatureFile) is { } unsigned)
        {
            return signatureName + " " + unsigned;
        }

        if (Read(pointer, out var problem) is not { } release)
        {
            return problem;
        }

        if (release.Serial < installedSerial)
        {
            return $"release {release.Serial} is older than the installed release {installedSerial}";
        }

        if (release.Serial == installedSerial && installedContent is { } installed && ContentOf(pointer) is var offered && offered != installed)
        {
            // Two promotes that handed out one serial: a mirror could serve either for the other.
            return $"release {release.Serial} names version {offered.Version} at {offered.Origin}, but the installed release {installedSerial} is "
                + $"version {installed.Version} at {installed.Origin}: an equal serial must be the same release";
        }

        return release.Expires <= now ? "the live release expired at " + FormatTime(release.Expires) : null;
    }

    /// <summary>What a release's content is: the version a configuration names and its origin (its "resurl").</summary>
    public readonly record struct Content(string Version, string Origin);

    /// <summary>The version and origin a configuration names, each empty where it names none or it is not JSON.</summary>
    public static Content ContentOf(ReadOnlySpan<byte> configuration)
    {
        try
        {
            var reader = new Utf8JsonReader(configuration);
            var root = JsonElement.ParseValue(ref reader);
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new Content("", "");
            }

            string Member(string name) => root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
            return new Content(Member("version"), Member("resurl"));
        }
        catch (JsonException)
        {
            return new Content("", "");
        }
    }

    /// <summary>The release serial a configuration carries, signed or not; 0 when it has none (an unsigned or older configuration) or is not JSON.</summary>
    public static long SerialOf(ReadOnlySpan<byte> configuration)
    {
        try
        {
            var reader = new Utf8JsonReader(configuration);
            var root = JsonElement.ParseValue(ref reader);
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty(SerialMember, out var serial) && serial.ValueKind == JsonValueKind.Number
                && serial.TryGetInt64(out var number) && number > 0 ? number : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    public static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>An ISO 8601 time with its zone ("Z" or an offset); null for anything else.</summary>
    public static DateTimeOffset? ParseTime(string text) =>
        DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
        && (text.EndsWith('Z') || (text.Length > 6 && text[^6] is '+' or '-'))
            ? time.ToUniversalTime()
            : null;

    /// <summary>A span in words for people: "6 days 23 hours", "3 hours 5 minutes", "40 seconds".</summary>
    public static string Duration(TimeSpan span)
    {
        var s = span.Duration();
        static string Unit(long n, string name) => n == 1 ? "1 " + name : n + " " + name + "s";
        if (s.TotalDays >= 1)
        {
            return Unit((long)s.TotalDays, "day") + (s.Hours > 0 ? " " + Unit(s.Hours, "hour") : "");
        }

        if (s.TotalHours >= 1)
        {
            return Unit(s.Hours, "hour") + (s.Minutes > 0 ? " " + Unit(s.Minutes, "minute") : "");
        }

        return s.TotalMinutes >= 1 ? Unit(s.Minutes, "minute") : Unit(s.Seconds, "second");
    }

    private static byte[] Message(ReadOnlySpan<byte> pointer)
    {
        var head = Encoding.UTF8.GetBytes(MessagePrefix);
        var message = new byte[head.Length + pointer.Length];
        head.CopyTo(message, 0);
        pointer.CopyTo(message.AsSpan(head.Length));
        return message;
    }
}
