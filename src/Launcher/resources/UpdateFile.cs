using Engine.Chunks;

namespace Downloader;

/// <summary>What an update does with one listed file.</summary>
public enum eUpdateFate
{
    /// <summary>An earlier attempt of this update verified it: it stays as it is.</summary>
    Keep,

    /// <summary>Fetched whole.</summary>
    Whole,

    /// <summary>Fetched whole, continuing the ".part" an earlier attempt left.</summary>
    Resume,

    /// <summary>Rebuilt from the installed copy and the chunks it lacks.</summary>
    Rebuild,
}

/// <summary>
/// One file of an <see cref="UpdatePlan"/>: where it comes from and goes, its fate, what it must be, and for a rebuild
/// which installed copy it is made from and with which plan.
/// </summary>
/// <param name="Name">the file's name in the bundle folder</param>
/// <param name="Path">its URL and local path, as the download task takes them</param>
public sealed record UpdateFile(string Name, AssetBundlePath Path, eUpdateFate Fate)
{
    public const string PartSuffix = ".part";

    /// <summary>The suffix of an installed copy moved aside for a rebuild.</summary>
    public const string OldSuffix = ".old";

    /// <summary>The size the sizes file gives; a body announced or running longer fails. Null when unknown.</summary>
    public long? ExpectedBytes { get; init; }

    /// <summary>The MD5 (hex) the server's digest list gives; a file with another fails and is deleted. Null when unlisted (manifests).</summary>
    public string? ExpectedMd5 { get; init; }

    /// <summary>
    /// Whether the body streams into the ".part" beside the file, continued with a Range request after a cut, and the
    /// file goes under its name only once whole and checked, so a file there is never partial. Every file of an update
    /// does; a plain walk writes the file itself.
    /// </summary>
    public bool ThroughPart { get; init; }

    /// <summary>For a kept file: what the journal recorded when it was verified.</summary>
    public DownloadJournal.VerifiedFile? Verified { get; init; }

    /// <summary>For a rebuild: where the installed copy lies when planned, under the file's name or already moved aside.</summary>
    public string? CopyNow { get; init; }

    /// <summary>For a rebuild worked out when its turn comes: the copy's kept chunk index, so the copy is read only for the chunks it gives.</summary>
    public ChunkIndex? KeptIndex { get; init; }

    /// <summary>For a rebuild: the worked-out plan; null when it is made when the file's turn comes.</summary>
    public ChunkRebuildPlan? RebuildPlan { get; init; }

    /// <summary>A copy moved aside earlier that goes before the file is fetched (it is too small to rebuild from).</summary>
    public bool DeleteOldCopy { get; init; }

    /// <summary>
    /// For a resumed file: the bytes of its part the request will ask to continue from, counted as resumed, not as to
    /// fetch, until the answer says otherwise.
    /// </summary>
    public long ResumableBytes { get; init; }

    /// <summary>The file the body streams into.</summary>
    public string PartPath => ThroughPart ? Path.strLocalPath + PartSuffix : Path.strLocalPath;

    /// <summary>The installed copy moved aside, which a rebuild reads.</summary>
    public string OldPath => Path.strLocalPath + OldSuffix;

    /// <summary>The bytes the file fetches as planned: its planned rebuild's, else its whole size; null when unknown.</summary>
    public long? PlannedFetchBytes => RebuildPlan?.FetchBytes ?? ExpectedBytes;

    /// <summary>
    /// Whether the file's own request deletes what stands under its name, on its worker before it is sent (a file
    /// fetched whole or continued, with no copy moved aside to go first), so nothing else need clear it first.
    /// </summary>
    public bool ClearedByItsRequest => Fate is eUpdateFate.Whole or eUpdateFate.Resume && !DeleteOldCopy;

    /// <summary>
    /// Deletes what stands where the file is about to be fetched, as the plan says: a bundle rebuilt from the copy
    /// under its name has that copy moved aside instead (its own name is gone all the same), and a copy moved aside
    /// earlier goes when the plan says so.
    /// </summary>
    public void ClearOldFiles()
    {
        var local = Path.strLocalPath;
        if (Fate == eUpdateFate.Rebuild && CopyNow == local)
        {
            if (File.Exists(local))
            {
                File.Move(local, OldPath, overwrite: true);
            }

            return;
        }

        if (DeleteOldCopy)
        {
            DeleteIfPresent(OldPath);
        }

        DeleteIfPresent(local);
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>A file fetched whole into its local path, with nothing expected of it: a plain walk's entry.</summary>
    public static UpdateFile Plain(AssetBundlePath path) => new(System.IO.Path.GetFileName(path.strLocalPath), path, eUpdateFate.Whole);
}
