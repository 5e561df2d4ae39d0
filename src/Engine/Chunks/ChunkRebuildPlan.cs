namespace Engine.Chunks;

/// <summary>
/// What a rebuild of one file does, worked out before it starts: the new file's index (checked against what the file
/// must be), the old copy's chunks when known, and from them what is copied from the old copy and what is fetched.
/// Immutable; a <see cref="ChunkRebuildPlanner"/> makes it and a <see cref="ChunkRebuild"/> carries it out.
/// </summary>
public sealed class ChunkRebuildPlan
{
    internal ChunkRebuildPlan(string url, string targetPath, ChunkIndex index, ChunkIndex? oldIndex, long indexBytes, int indexRequests, TimeSpan connectTimeout)
    {
        Url = url;
        TargetPath = targetPath;
        Index = index;
        IndexBytes = indexBytes;
        IndexRequests = indexRequests;
        ConnectTimeout = connectTimeout;
        if (oldIndex != null)
        {
            Fetch = ChunkPlan.Missing(index, oldIndex);
            var needed = index.Chunks.Select(c => c.Sha256).ToHashSet(StringComparer.Ordinal);
            Copy = [.. oldIndex.Chunks.Where(c => c.Length <= Chunker.MaxSize && needed.Contains(c.Sha256))];
        }
    }

    /// <summary>The new file's absolute URL, which answers Range requests.</summary>
    public string Url { get; }

    /// <summary>The file the rebuild writes.</summary>
    public string TargetPath { get; }

    /// <summary>The new file's index.</summary>
    public ChunkIndex Index { get; }

    /// <summary>The runs the old copy lacks, fetched while the rest is copied; null when the old copy's chunks are not known.</summary>
    public IReadOnlyList<ChunkRun>? Fetch { get; }

    /// <summary>
    /// The old copy's chunks the new file holds (by hash), read from it; null when the old copy's chunks are not known.
    /// They may come from a kept index that is out of date: the rebuilt file's MD5 catches that, and then each chunk
    /// taken is hashed where it was copied to and the ones that differ are fetched.
    /// </summary>
    public IReadOnlyList<Chunk>? Copy { get; }

    /// <summary>Bytes of the index fetched for the plan (0 when it was given), and the requests that took.</summary>
    public long IndexBytes { get; }

    public int IndexRequests { get; }

    public TimeSpan ConnectTimeout { get; }

    /// <summary>The bytes the rebuild fetches, the index's included, when the old copy's chunks are known; else null.</summary>
    public long? FetchBytes => Fetch == null ? null : IndexBytes + ChunkPlan.Bytes(Fetch);
}
