namespace ContentTool;

/// <summary>
/// What <c>content build</c> is asked to write, besides the bundles. <see cref="Force"/> replaces a version already
/// built with other content; <see cref="SigningKey"/> signs the digest list and the live pointer, which expires
/// <see cref="ExpiresInDays"/> after the build; bundles over <see cref="ChunkThreshold"/>
/// bytes (all of them at 0) get a chunk index. <see cref="Groups"/> are the source's bundle groups, resolved against
/// its bundles; null when it has no groups file, and the build then writes exactly what it wrote before groups existed.
/// </summary>
public sealed record BuildSettings(
    string Version,
    string ResUrl,
    string UpdateList = "",
    string ChannelId = BuildSettings.DefaultChannelId,
    IReadOnlyList<KeyValuePair<string, string>>? Fields = null,
    bool Packaged = false,
    bool Force = false,
    System.Security.Cryptography.ECDsa? SigningKey = null,
    long ChunkThreshold = BuildSettings.DefaultChunkThreshold,
    double ExpiresInDays = LiveRelease.DefaultExpiresInDays,
    bool Stage = false,
    Engine.Bundles.BundleGroups? Groups = null)
{
    public const string DefaultChannelId = "0";
    public const long DefaultChunkThreshold = 4 * 1024 * 1024;

    /// <summary>Server configuration members that <c>--set</c> may give; version, resurl and updateList have options of their own.</summary>
    public static readonly string[] SettableFields =
        ["config", "serverUrl", "homePage", "lottery", "personalCore", "updateUrl", "updateExplain", "extend"];
}
