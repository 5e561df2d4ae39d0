namespace Engine.Bundles;

/// <summary>What was written for one entry of a bundle: the CRC-32 and length of its bytes, and the length of its data as stored.</summary>
internal readonly record struct EntrySums(uint Crc, long Length, long StoredLength);
