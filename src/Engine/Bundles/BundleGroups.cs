using System.Security.Cryptography;
using System.Text.Json;
using Engine.Json;

namespace Engine.Bundles;

/// <summary>
/// The bundle groups of a version: named sets of bundles, in order, each with when a player needs it. A bundle no
/// group names is boot, and so is every bundle of a version without groups. The content source names them in
/// <see cref="SourceFile"/> with patterns (<c>*</c> matching any run of characters); the build writes
/// <see cref="BuiltFile"/> with the bundle names those patterns resolved to, so a reader never matches patterns.
/// Both files have one shape: <c>{"groups":[{"name":..,"when":..,"bundles":[..]},..]}</c>.
/// </summary>
public sealed class BundleGroups
{
    /// <summary>The groups file at the root of a content source.</summary>
    public const string SourceFile = "groups.json";

    /// <summary>The built groups, beside the digest list in the version folder.</summary>
    public const string BuiltFile = "MD5/MD5Groups.json";

    /// <summary>The first line of the groups' signed message, so neither the digest list's signature nor the pointer's fits it.</summary>
    public const string MessagePrefix = "launcher release bundle groups v1\n";

    /// <summary>The bundle with the logic and the libraries it carries; nothing runs without it, so it is always boot.</summary>
    public const string LogicBundle = "dll";

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    private readonly Dictionary<string, BundleGroup> _byBundle;

    private BundleGroups(IReadOnlyList<BundleGroup> groups)
    {
        Groups = groups;
        _byBundle = new Dictionary<string, BundleGroup>(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            foreach (var bundle in group.Bundles)
            {
                _byBundle[bundle] = group;
            }
        }
    }

    /// <summary>A version without groups: every bundle is boot.</summary>
    public static BundleGroups None { get; } = new([]);

    /// <summary>The groups in the order the file gives them.</summary>
    public IReadOnlyList<BundleGroup> Groups { get; }

    /// <summary>The group that names <paramref name="bundle"/>; null for a bundle no group names, which is boot.</summary>
    public BundleGroup? GroupOf(string bundle) => _byBundle.GetValueOrDefault(bundle);

    /// <summary>When <paramref name="bundle"/> is needed: its group's, or boot when no group names it.</summary>
    public GroupWhen WhenOf(string bundle) => GroupOf(bundle)?.When ?? GroupWhen.Boot;

    /// <summary>The group named <paramref name="name"/>, or null.</summary>
    public BundleGroup? Named(string name) => Groups.FirstOrDefault(g => g.Name == name);

    /// <summary>
    /// The groups of a content source's groups file, each pattern resolved against the source's bundles: a group's
    /// bundles in the order of its patterns, each pattern's matches in the order of <paramref name="bundles"/>.
    /// </summary>
    /// <param name="fileName">how refusals name the file</param>
    /// <param name="unmatched">told of each pattern that matches no bundle (a group may name bundles a later version adds)</param>
    /// <exception cref="BundleException">the file is malformed, two groups name one bundle, or a group other than boot names the logic bundle</exception>
    public static BundleGroups FromSource(ReadOnlySpan<byte> json, string fileName, IReadOnlyList<string> bundles, Action<string, string>? unmatched = null)
    {
        var declared = Parse(json, fileName);
        var resolved = new List<BundleGroup>(declared.Count);
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var group in declared)
        {
            var names = new List<string>();
            var taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var pattern in group.Bundles)
            {
                var matches = bundles.Where(b => Matches(pattern, b)).ToList();
                if (matches.Count == 0)
                {
                    unmatched?.Invoke(group.Name, pattern);
                }

                names.AddRange(matches.Where(taken.Add));
            }

            foreach (var name in names)
            {
                if (!owner.TryAdd(name, group.Name))
                {
                    throw new BundleException($"{fileName}: the bundle \"{name}\" is named by the groups \"{owner[name]}\" and \"{group.Name}\"; a bundle belongs to one group at most.");
                }
            }

            resolved.Add(group with { Bundles = names });
        }

        return Checked(resolved, fileName);
    }

    /// <summary>The built groups file, as <see cref="ToBytes"/> wrote it: bundle names, never patterns.</summary>
    /// <param name="fileName">how refusals name the file (its URL or path)</param>
    /// <exception cref="BundleException">the file is malformed, names a bundle twice, or puts the logic bundle in a group other than boot</exception>
    public static BundleGroups Read(ReadOnlySpan<byte> json, string fileName)
    {
        var groups = Parse(json, fileName);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            foreach (var name in group.Bundles)
            {
                if (!seen.TryAdd(name, group.Name))
                {
                    throw new BundleException($"{fileName}: the bundle \"{name}\" is named twice (groups \"{seen[name]}\" and \"{group.Name}\"); a bundle belongs to one group at most.");
                }
            }
        }

        return Checked(groups, fileName);
    }

    /// <summary>The built groups file's bytes: compact JSON in UTF-8, groups and bundles in order.</summary>
    public byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = AsciiJsonEncoder.Instance }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("groups");
            foreach (var group in Groups)
            {
                writer.WriteStartObject();
                writer.WriteString("name", group.Name);
                writer.WriteString("when", WhenName(group.When));
                writer.WriteStartArray("bundles");
                foreach (var bundle in group.Bundles)
                {
                    writer.WriteStringValue(bundle);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Whether <paramref name="name"/> fits <paramref name="pattern"/>, where <c>*</c> matches any run of characters (none too) and every other character itself.</summary>
    public static bool Matches(string pattern, string name)
    {
        // Greedy with one backtrack point, the last star: linear for the patterns people write.
        int p = 0, n = 0, star = -1, mark = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = n;
            }
            else if (p < pattern.Length && pattern[p] == name[n])
            {
                p++;
                n++;
            }
            else if (star >= 0)
            {
                p = star + 1;
                n = ++mark;
            }
            else
            {
                return false;
            }
        }

        while (p < pattern.Length && pattern[p] == '*')
        {
            p++;
        }

        return p == pattern.Length;
    }

    /// <summary>The word a groups file uses for <paramref name="when"/>.</summary>
    public static string WhenName(GroupWhen when) => when switch
    {
        GroupWhen.Boot => "boot",
        GroupWhen.AfterStart => "after-start",
        _ => "on-demand",
    };

    /// <summary>The signed message: the first line, the version and a newline, then the groups file's exact bytes; null for a version with a control character.</summary>
    public static byte[]? Message(string version, ReadOnlySpan<byte> groupsFile) => ReleaseSignature.VersionedMessage(MessagePrefix, version, groupsFile);

    /// <summary>The text of <see cref="BuiltFile"/> + ".sig" for these groups bytes of the version, in the digest list signature's format.</summary>
    public static string Sign(ECDsa privateKey, string version, ReadOnlySpan<byte> groupsFile) =>
        ReleaseSignature.SignMessage(privateKey, Message(version, groupsFile) ?? throw new ArgumentException($"the version '{version}' holds a control character.", nameof(version)));

    /// <summary>Null when <paramref name="signatureFile"/> signs these groups bytes for this version with one of the keys; otherwise why not, in words.</summary>
    public static string? SignatureProblem(IReadOnlyList<ECDsa> publicKeys, string version, ReadOnlySpan<byte> groupsFile, byte[]? signatureFile) =>
        Message(version, groupsFile) is { } message
            ? ReleaseSignature.SignatureProblem(publicKeys, message, signatureFile, "does not match the bundle groups and version " + version)
            : "does not match the bundle groups and version " + version;

    private static BundleGroups Checked(List<BundleGroup> groups, string fileName)
    {
        if (groups.FirstOrDefault(g => g.When != GroupWhen.Boot && g.Bundles.Contains(LogicBundle, StringComparer.Ordinal)) is { } logic)
        {
            throw new BundleException($"{fileName}: the group \"{logic.Name}\" ({WhenName(logic.When)}) names the bundle \"{LogicBundle}\", "
                + "which holds the logic and the libraries it carries and is always boot; leave it out of that group.");
        }

        return new BundleGroups(groups);
    }

    /// <summary>The file's groups as written, bundle entries unresolved.</summary>
    private static List<BundleGroup> Parse(ReadOnlySpan<byte> json, string fileName)
    {
        // An editor's byte-order mark is not part of the JSON text.
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new BundleException($"{fileName}: not JSON ({FirstSentence(ex.Message)}).", ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new BundleException($"{fileName}: not a JSON object; it must be {{\"groups\": [...]}}.");
            }

            OnlyMembers(root, fileName, "the file", "groups");
            if (!root.TryGetProperty("groups", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new BundleException($"{fileName}: it has no \"groups\" that is a list.");
            }

            var groups = new List<BundleGroup>();
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                index++;
                groups.Add(ParseGroup(entry, fileName, index, groups));
            }

            return groups;
        }
    }

    private static BundleGroup ParseGroup(JsonElement entry, string fileName, int index, List<BundleGroup> before)
    {
        var where = $"group {index}";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new BundleException($"{fileName}: {where} is not an object with \"name\", \"when\" and \"bundles\".");
        }

        OnlyMembers(entry, fileName, where, "name", "when", "bundles");
        if (!entry.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String || nameValue.GetString() is not { Length: > 0 } name || name.Any(char.IsControl))
        {
            throw new BundleException($"{fileName}: {where} has no \"name\" that is a non-empty text without control characters.");
        }

        where += $" (\"{name}\")";
        if (before.Any(g => g.Name == name))
        {
            throw new BundleException($"{fileName}: {where}: the name is used by an earlier group; group names are unique.");
        }

        if (!entry.TryGetProperty("when", out var whenValue) || whenValue.ValueKind != JsonValueKind.String)
        {
            throw new BundleException($"{fileName}: {where} has no \"when\" text; it must be boot, after-start or on-demand.");
        }

        var when = whenValue.GetString() switch
        {
            "boot" => GroupWhen.Boot,
            "after-start" => GroupWhen.AfterStart,
            "on-demand" => GroupWhen.OnDemand,
            var other => throw new BundleException($"{fileName}: {where}: \"when\" is \"{other}\"; it must be boot, after-start or on-demand."),
        };

        if (!entry.TryGetProperty("bundles", out var bundlesValue) || bundlesValue.ValueKind != JsonValueKind.Array || bundlesValue.GetArrayLength() == 0)
        {
            throw new BundleException($"{fileName}: {where} has no \"bundles\" that is a list of one bundle name or more.");
        }

        var bundles = new List<string>();
        foreach (var bundle in bundlesValue.EnumerateArray())
        {
            if (bundle.ValueKind != JsonValueKind.String || bundle.GetString() is not { Length: > 0 } text || text.Any(char.IsControl))
            {
                throw new BundleException($"{fileName}: {where}: every entry of \"bundles\" must be a non-empty bundle name without control characters.");
            }

            bundles.Add(text);
        }

        return new BundleGroup(name, when, bundles);
    }

    // A misspelt member would otherwise be skipped, and its group silently take a default.
    private static void OnlyMembers(JsonElement element, string fileName, string where, params string[] known)
    {
        foreach (var member in element.EnumerateObject())
        {
            if (!known.Contains(member.Name, StringComparer.Ordinal))
            {
                throw new BundleException($"{fileName}: {where} has the unknown member \"{member.Name}\"; it may have {string.Join(", ", known.Select(k => "\"" + k + "\""))}.");
            }
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}

/// <summary>When a group's bundles are needed.</summary>
public enum GroupWhen
{
    /// <summary>Before play: the launch fetches it.</summary>
    Boot,

    /// <summary>In the background once the game runs, in group order.</summary>
    AfterStart,

    /// <summary>Only when the game asks for it.</summary>
    OnDemand,
}
