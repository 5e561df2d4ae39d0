namespace Downloader;

/// <summary>One file to download: its remote URL and the full local path to write it to.</summary>
public class AssetBundlePath
{
    public string strWebPath = null!;
    public string strLocalPath = null!;

    /// <summary>The file's size from the server's sizes file; a body announced or running longer fails. Null when unknown.</summary>
    public long? ExpectedBytes;

    /// <summary>
    /// The MD5 (hex) the whole file must have, from the server's digest list; a file with another fails its download
    /// and is deleted. Null when nothing lists it (manifests).
    /// </summary>
    public string? ExpectedMd5;

    /// <summary>
    /// Whether the body streams into <see cref="strLocalPath"/> + ".part", continued with a Range request after a cut,
    /// and the file goes under its own name only once whole and checked, so a file there is never partial.
    /// </summary>
    public bool Resume;

    /// <summary>The file the body streams into: beside the final one while <see cref="Resume"/> is on.</summary>
    public string PartPath => Resume ? strLocalPath + PartSuffix : strLocalPath;

    public const string PartSuffix = ".part";
}
