namespace Engine.Chunks;

/// <summary>Which chunks of a new file an older copy lacks, as the byte ranges a client fetches.</summary>
public static class ChunkPlan
{
    /// <summary>
    /// The chunks of <paramref name="now"/> for which <paramref name="have"/> is false, adjacent ones merged into one
    /// run, in file order: each run is one range of a Range request.
    /// </summary>
    public static List<ChunkRun> Missing(ChunkIndex now, Func<int, bool> have)
    {
        var runs = new List<ChunkRun>();
        for (var i = 0; i < now.Chunks.Count; i++)
        {
            if (have(i))
            {
                continue;
            }

            var first = i;
            long length = 0;
            for (; i < now.Chunks.Count && !have(i); i++)
            {
                length += now.Chunks[i].Length;
            }

            runs.Add(new ChunkRun(first, i - first, now.Chunks[first].Offset, length));
        }

        return runs;
    }

    /// <summary>
    /// The runs of <paramref name="now"/> whose chunks (by hash) <paramref name="old"/> does not hold, nor, when given,
    /// <paramref name="alsoHave"/> says are there.
    /// </summary>
    public static List<ChunkRun> Missing(ChunkIndex now, ChunkIndex old, Func<int, bool>? alsoHave = null)
    {
        var held = old.Chunks.Select(c => c.Sha256).ToHashSet(StringComparer.Ordinal);
        return Missing(now, i => alsoHave?.Invoke(i) == true || held.Contains(now.Chunks[i].Sha256));
    }

    /// <summary>The parts of <paramref name="runs"/> whose chunks <paramref name="have"/> does not say are there, in the same order.</summary>
    public static List<ChunkRun> Missing(ChunkIndex now, IEnumerable<ChunkRun> runs, Func<int, bool> have)
    {
        var missing = new List<ChunkRun>();
        foreach (var run in runs)
        {
            for (var i = run.First; i < run.First + run.Count; i++)
            {
                if (have(i))
                {
                    continue;
                }

                var first = i;
                long length = 0;
                for (; i < run.First + run.Count && !have(i); i++)
                {
                    length += now.Chunks[i].Length;
                }

                missing.Add(new ChunkRun(first, i - first, now.Chunks[first].Offset, length));
            }
        }

        return missing;
    }

    /// <summary>Bytes of all <paramref name="runs"/>.</summary>
    public static long Bytes(IEnumerable<ChunkRun> runs) => runs.Sum(r => r.Length);
}
