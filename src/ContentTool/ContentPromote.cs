using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool;

/// <summary>Points the live server configuration at another built version: a release, a rollback, or a refresh of the live one.</summary>
public static class ContentPromote
{
    public const string LiveConfig = LiveRelease.PointerFile;

    /// <summary>What a promotion did: the version named before, and the new release when it was signed.</summary>
    public sealed record Promoted(string? Previous, LivePointer.Release? Release, bool SignatureDropped);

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
            throw new BundleException($"version {version} fails verify, so it is not promoted: {ErrorText.Plain(problems[0])}" + (problems.Count > 1 ? $" (and {problems.Count - 1} more problem{(problems.Count == 2 ? "" : "s")})." : "."));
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
        var dropped = LiveRelease.Put(target, pointer);
        return new Promoted(previous, pointer.Release, dropped);
    }
}
