namespace Engine.Chunks;

/// <summary>A rebuild that cannot be planned or go on, in words that name the URL or file.</summary>
public sealed class ChunkRebuildException(string message) : Exception(message);
