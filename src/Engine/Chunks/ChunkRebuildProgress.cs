namespace Engine.Chunks;

/// <summary>A running rebuild's figures at one moment, handed to the main thread.</summary>
/// <param name="BytesFetched">body bytes fetched so far, the index's included</param>
/// <param name="BytesReused">bytes taken from the old copy or found in place so far</param>
public readonly record struct ChunkRebuildProgress(long BytesFetched, long BytesReused);
