namespace Engine.Bundles;

/// <summary>
/// The names the launcher gives the files it keeps beside a bundle NAME in its folder: its manifest, the file being
/// downloaded and its resume record, an installed copy moved aside, its chunk index, a record being rewritten. A bundle
/// whose own name ends so would be overwritten by another bundle's file of that kind, so no bundle may be named so:
/// the content tool refuses to build one and the launcher refuses a digest list naming one.
/// </summary>
public static class BesideBundles
{
    /// <summary>Every suffix of those files; a new kind of file beside bundles adds its suffix here.</summary>
    public static IReadOnlyList<string> Suffixes => [".manifest", ".part", ".part.json", ".old", Chunks.ChunkIndex.FileSuffix, ".tmp"];

    /// <summary>The suffix <paramref name="name"/> ends in that a file beside a bundle has, or null.</summary>
    public static string? KeptSuffixOf(string name) => Suffixes.FirstOrDefault(s => name.EndsWith(s, StringComparison.Ordinal));

    /// <summary>Why <paramref name="name"/> cannot name a bundle for its ending, or null.</summary>
    public static string? Problem(string name) =>
        KeptSuffixOf(name) is { } suffix ? $"it ends in \"{suffix}\", the ending of a file kept beside a bundle" : null;
}
