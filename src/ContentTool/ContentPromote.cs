using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool;

/// <summary>Points the live server configuration at another built version: a release, a rollback, or a refresh of the live one.</summary>
public static class ContentPromote
{
    public const string LiveConfig = LiveRelease.PointerFile;

    /// <summary>
    /// What a promotion did: the version named before, the new release when it was signed, the version's files it
    /// signed with the key as well (and how many signatures by other keys each kept), and a warning for the publisher.
    /// </summary>
    public sealed record Promoted(string? Previous, LivePointer.Release? Release, bool SignatureDropped, IReadOnlyList<(string Path, int OtherSignatures)>? Signed = null, string? Warning = null);

    /// <summary>An unsigned promotion checked against at most one key; see the full form.</summary>
    /// <returns>the version the configuration named before</returns>
    public static string? Promote(PublishedFolder folder, string version, ECDsa? trustKey = null) =>
        Promote(folder, version, trustKey == null ? [] : [trustKey], null, LiveRelease.DefaultExpiresInDays, DateTimeOffset.UtcNow).Previous;

    /// <summary>
    /// Rewrites "version" of the live configuration, every other member kept in its place; with
    /// <paramref name="signingKey"/> also the next release serial and an expiry <paramref name="expiresInDays"/> after
    /// <paramref name="now"/>, signed. Refuses a version that is not there or does not verify, and then changes nothing.
    /// </summary>
    /// <param name="trustKeys">the version's digest list must be signed by one of these; none checks no signature</param>
    /// <exception cref="BundleException">the version is missing or unsound, or there is no usable live configuration</exception>
    public static Promoted Promote(PublishedFolder folder, string version, IReadOnlyList<ECDsa> trustKeys, ECDsa? signingKey, double expiresInDays, DateTimeOffset now)
    {
        var listPath = version + "/" + ContentBuild.DigestListFile;
        if (folder.SizeOf(listPath) == null)
        {
            throw new BundleException($"version {version} does not exist in {folder.Root} (there is no {listPath}); nothing changed.");
        }

        var problems = ContentVerify.Verify(folder.Read, version, trustKeys, folder.OpenRead);
        if (problems.Count > 0)
        {
            var more = problems.Count > 1 ? $" (and {problems.Count - 1} more problem{(problems.Count == 2 ? "" : "s")})." : ".";
            throw new BundleException($"version {version} fails verify, so it is not promoted: {ErrorText.Plain(problems[0])}" + more);
        }

        var configPath = folder.PathOf(LiveConfig);
        var text = folder.Read(LiveConfig) is { } bytes
            ? System.Text.Encoding.UTF8.GetString(bytes)
            : throw new BundleException($"{configPath}: missing; content build writes it.");
        JsonObject config;
        try
        {
            config = JsonText.ParseObject(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException)
        {
            throw new BundleException($"{configPath}: not a JSON object ({ex.Message}).");
        }

        var previous = config["version"] is JsonValue old && old.TryGetValue<string>(out var was) ? was : null;
        config["version"] = version;
        var target = new ContentOutput(folder.Root, null);
        var pointer = LiveRelease.Make(target, config, signingKey, expiresInDays, now);

        // Signed before the pointer names the version, so a launcher that trusts only this key never meets it unsigned.
        var signed = signingKey == null ? null : SignVersion(folder, target, version, signingKey);
        var warning = signingKey == null && previous != null && previous != version ? OtherSignerWarning(folder, previous, version) : null;
        var dropped = LiveRelease.Put(target, pointer);
        return new Promoted(previous, pointer.Release, dropped, signed, warning);
    }

    /// <summary>
    /// Adds a signature by <paramref name="key"/> to the version's digest list (and its groups) where none is there:
    /// after a key rotation an older version was signed by the old key only, and launchers trusting the new key alone
    /// would refuse a rollback to it. The old key's signature stays beside it for launchers still on that key.
    /// </summary>
    private static List<(string Path, int OtherSignatures)> SignVersion(PublishedFolder folder, ContentOutput target, string version, ECDsa key)
    {
        var signed = new List<(string, int)>();
        foreach (var (file, message) in SignedFiles(folder, version))
        {
            var signaturePath = file + ReleaseSignature.FileSuffix;
            var existing = folder.Read(signaturePath);
            var signatures = ReleaseSignature.Signatures(existing) ?? [];
            if (signatures.Any(s => ReleaseSignature.Verifies(key, message, s)))
            {
                continue;
            }

            target.WriteDurably(signaturePath, System.Text.Encoding.ASCII.GetBytes(ReleaseSignature.WithSignature(existing, ReleaseSignature.SignMessage(key, message))));
            signed.Add((folder.PathOf(file), signatures.Count));
        }

        return signed;
    }

    /// <summary>The version's files that a release signs, with the message each signature covers.</summary>
    private static IEnumerable<(string File, byte[] Message)> SignedFiles(PublishedFolder folder, string version)
    {
        var listPath = version + "/" + ContentBuild.DigestListFile;
        if (folder.Read(listPath) is { } list && ReleaseSignature.Message(version, list) is { } listMessage)
        {
            yield return (listPath, listMessage);
        }

        var groupsPath = version + "/" + BundleGroups.BuiltFile;
        if (folder.Read(groupsPath) is { } groups && BundleGroups.Message(version, groups) is { } groupsMessage)
        {
            yield return (groupsPath, groupsMessage);
        }
    }

    /// <summary>
    /// Why launchers on the live version's key may refuse <paramref name="version"/>, or null: its digest list signed
    /// by none of the keys that signed the live one's (or not signed where the live one is).
    /// </summary>
    private static string? OtherSignerWarning(PublishedFolder folder, string live, string version)
    {
        var (liveList, list) = (Signed(folder, live), Signed(folder, version));
        if (liveList is not { } liveSigned || liveSigned.Signatures.Count == 0)
        {
            return null;
        }

        var listPath = folder.PathOf(version + "/" + ContentBuild.DigestListFile);
        var how = $"launchers that trust only its key refuse version {version}; promote with --sign-key KEYFILE (that key) to sign it too.";
        if (list is not { } signed || signed.Signatures.Count == 0)
        {
            return $"{listPath} is not signed, where the live version {live}'s digest list is: " + how;
        }

        return SignerKeys.ShareASigner(liveSigned, signed) ? null : $"{listPath} is signed by another key than the live version {live}'s digest list: " + how;
    }

    private static (byte[] Message, IReadOnlyList<byte[]> Signatures)? Signed(PublishedFolder folder, string version)
    {
        var listPath = version + "/" + ContentBuild.DigestListFile;
        return folder.Read(listPath) is { } list && ReleaseSignature.Message(version, list) is { } message
            ? (message, ReleaseSignature.Signatures(folder.Read(listPath + ReleaseSignature.FileSuffix)) ?? [])
            : null;
    }
}
