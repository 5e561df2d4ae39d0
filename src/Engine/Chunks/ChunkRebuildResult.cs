namespace Engine.Chunks;

/// <summary>
/// How a rebuild ended. On failure the target file holds whatever was written (chunks already checked stay reusable by
/// the next rebuild of the same file) and the caller fetches the whole file instead.
/// </summary>
/// <param name="Failure">why the rebuild gave up, naming the URL or file; null when it succeeded</param>
/// <param name="Md5">MD5 of the whole rebuilt file, lower-case hex, read back from it; null on failure</param>
/// <param name="BytesFetched">body bytes of the ranges fetched (and of the index, when it was fetched)</param>
/// <param name="BytesReused">bytes taken from the old copy, or found already in place in the target</param>
/// <param name="Requests">HTTP requests sent, the index's included</param>
/// <param name="Multipart">whether the server answered several ranges in one multipart/byteranges body</param>
public sealed record ChunkRebuildResult(string? Failure, string? Md5, long BytesFetched, long BytesReused, int Requests, bool Multipart)
{
    public bool Succeeded => Failure == null;

    /// <summary>The rebuilt file's chunk index, which its MD5 proved; null on failure.</summary>
    public ChunkIndex? Index { get; init; }
}
