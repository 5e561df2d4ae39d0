namespace Engine.Chunks;

/// <summary>One piece of a file: where it starts, how long it is, and the SHA-256 of its bytes in lower-case hex.</summary>
public readonly record struct Chunk(long Offset, int Length, string Sha256);
