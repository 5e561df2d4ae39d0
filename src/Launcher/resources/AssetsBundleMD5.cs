using Engine.Bundles;

namespace Downloader;

/// <summary>One digest-list entry: a bundle's file name and the MD5 of its bytes as 32 hex digits.</summary>
public class AssetsBundleMD5 : DigestEntry
{
    /// <summary>
    /// A plain file name: not empty, no "/" or "\", neither "." nor "..", no control character (a NUL cannot name a file
    /// and made a download wait for good), and not ending as a file kept beside a bundle does (".manifest", ".part",
    /// see <see cref="BesideBundles"/>), which would overwrite another bundle's file.
    /// </summary>
    public static bool IsPlainFileName(string? key) =>
        !string.IsNullOrEmpty(key) && key != "." && key != ".." && key.IndexOfAny(['/', '\\']) < 0 && !key.Any(char.IsControl)
        && BesideBundles.KeptSuffixOf(key) == null;
}
