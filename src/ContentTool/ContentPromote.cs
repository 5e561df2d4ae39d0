using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;
using Engine.Storage;

namespace ContentTool;

/// <summary>Points the live server configuration at another built version: a release, or a rollback.</summary>
public static class ContentPromote
{
    public const string LiveConfig = ContentBuild.ServerConfigFolder + "/ServerConfig.json";

    /// <summary>
    /// Rewrites only "version" of the live configuration, every other member kept in its place, through a
    /// temporary file and a rename; refuses a version that is not there or does not verify.
    /// </summary>
    /// <returns>the version the configuration named before</returns>
    /// <exception cref="BundleException">the version is missing or unsound, or there is no usable live configuration</exception>
    public static string? Promote(PublishedFolder folder, string version, ECDsa? trustKey = null)
    {
        var listPath = version + "/" + ContentBuild.DigestListFile;
        if (folder.SizeOf(listPath) == null)
        {
            throw new BundleException($"version {version} does not exist in {folder.Root} (there is no {listPath}); nothing changed.");
        }

        var problems = ContentVerify.Verify(folder.Read, version, trustKey);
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
        AtomicFile.WriteAllText(configPath, JsonText.Write(config));
        return previous;
    }
}
