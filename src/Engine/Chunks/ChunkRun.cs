namespace Engine.Chunks;

/// <summary>Chunks that follow one another in a file, fetched as one byte range: <paramref name="Count"/> chunks from index <paramref name="First"/>.</summary>
public readonly record struct ChunkRun(int First, int Count, long Offset, long Length)
{
    /// <summary>The range in the form of a Range header: first and last byte, both included.</summary>
    public string RangeText => FormattableString.Invariant($"{Offset}-{Offset + Length - 1}");
}
