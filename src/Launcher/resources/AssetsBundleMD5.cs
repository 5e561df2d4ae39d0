namespace Downloader;

/// <summary>One digest-list entry: a bundle's file name and the MD5 of its bytes as 32 hex digits.</summary>
public class AssetsBundleMD5
{
    public string key = "";
    public string value = "";

    /// <summary>
    /// A plain file name: not empty, no "/" or "\", neither "." nor "..", no control character (a NUL cannot name a file
    /// and made a download wait for good), and not ending in ".manifest", which would overwrite another bundle's manifest.
    /// </summary>
    public static bool IsPlainFileName(string? key) =>
        !string.IsNullOrEmpty(key) && key != "." && key != ".." && key.IndexOfAny(['/', '\\']) < 0 && !key.Any(char.IsControl)
        && !key.EndsWith(".manifest", StringComparison.Ordinal);
}
