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

    /// <summary>
    /// The installed older copy, moved aside, to rebuild the file from with <see cref="ChunkIndexUrl"/> and Range
    /// requests for the chunks it lacks; null, or no such file, fetches it whole. Deleted once the file is in place, or
    /// before it is fetched whole when the rebuild cannot be done.
    /// </summary>
    public string? RebuildFrom;

    /// <summary>The new file's chunk index on the server; null means <see cref="strWebPath"/> + ".chunks".</summary>
    public string? ChunkIndexUrl;

    /// <summary>The rebuild worked out before the start (its index fetched, the copy cut), and the bytes it fetches; null: made when the entry starts.</summary>
    public Engine.Chunks.ChunkRebuild? PlannedRebuild;

    public long PlannedFetchBytes;

    /// <summary>Bytes of its part an earlier attempt left, which the request will ask to continue; counted as resumed, not as to fetch, until the answer says otherwise.</summary>
    public long ResumableBytes;

    /// <summary>The file the body streams into: beside the final one while <see cref="Resume"/> is on.</summary>
    public string PartPath => Resume ? strLocalPath + PartSuffix : strLocalPath;

    public const string PartSuffix = ".part";

    /// <summary>The suffix of an installed copy moved aside for a rebuild.</summary>
    public const string OldSuffix = ".old";
}
