using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine.Bundles;

namespace Engine.Chunks;

/// <summary>
/// A file's chunks in order with the whole file's size and MD5, as stored beside a bundle in "NAME.chunks": a
/// client that holds an older copy fetches only the chunks it lacks.
/// </summary>
public sealed class ChunkIndex
{
    public const string FileSuffix = ".chunks";
    public const int FormatVersion = 1;

    private const int HeaderSize = 8 + 4 + 12 + 8 + 16 + 4;
    private const int ChunkSize = 8 + 4 + 32;
    private static ReadOnlySpan<byte> Magic => "CHUNKIDX"u8;

    public ChunkIndex(long size, string md5, IReadOnlyList<Chunk> chunks)
    {
        Size = size;
        Md5 = md5;
        Chunks = chunks;
    }

    /// <summary>Bytes of the whole file.</summary>
    public long Size { get; }

    /// <summary>MD5 of the whole file, lower-case hex, as the digest list gives it.</summary>
    public string Md5 { get; }

    public IReadOnlyList<Chunk> Chunks { get; }

    /// <summary>Reads <paramref name="stream"/> once to its end.</summary>
    public static ChunkIndex Compute(Stream stream)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var chunks = new List<Chunk>();
        long size = 0;
        var sha = new byte[32];
        Chunker.Split(stream, (offset, bytes) =>
        {
            md5.AppendData(bytes);
            SHA256.HashData(bytes, sha);
            chunks.Add(new Chunk(offset, bytes.Length, Convert.ToHexStringLower(sha)));
            size = offset + bytes.Length;
        });
        return new ChunkIndex(size, Convert.ToHexStringLower(md5.GetHashAndReset()), chunks);
    }

    /// <summary>The file's bytes; the same index always gives the same bytes.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + (Chunks.Count * ChunkSize)];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Chunker.MinSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], Chunker.AverageSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], Chunker.MaxSize);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], Size);
        Convert.FromHexString(Md5).CopyTo(span[32..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[48..], Chunks.Count);
        var at = HeaderSize;
        foreach (var chunk in Chunks)
        {
            BinaryPrimitives.WriteInt64LittleEndian(span[at..], chunk.Offset);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], chunk.Length);
            Convert.FromHexString(chunk.Sha256).CopyTo(span[(at + 12)..]);
            at += ChunkSize;
        }

        return bytes;
    }

    /// <summary>Reads an index file, checking that its chunks follow one another and cover exactly the size it gives.</summary>
    /// <param name="name">names the file in the error</param>
    /// <exception cref="BundleException">the bytes are not such an index</exception>
    public static ChunkIndex Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < HeaderSize || !bytes[..8].SequenceEqual(Magic))
        {
            throw new BundleException($"{name}: not a chunk index.");
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (version != FormatVersion)
        {
            throw new BundleException($"{name}: chunk index format {version}, this build reads {FormatVersion}.");
        }

        var size = BinaryPrimitives.ReadInt64LittleEndian(bytes[24..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[48..]);
        if (count < 0 || (long)bytes.Length != HeaderSize + ((long)count * ChunkSize))
        {
            throw new BundleException($"{name}: {bytes.Length} bytes, but it gives {count} chunks.");
        }

        // Every chunk but the last is as long as the chunker makes one at least, so the count is bounded by the size
        // and a flood of tiny chunks is refused before it is held.
        if (size < 0 || count > (size / Chunker.MinSize) + 1)
        {
            throw new BundleException($"{name}: {count} chunks for {size} bytes; chunks are at least {Chunker.MinSize} bytes but the last.");
        }

        var chunks = new List<Chunk>(count);
        long next = 0;
        for (var at = HeaderSize; at < bytes.Length; at += ChunkSize)
        {
            var offset = BinaryPrimitives.ReadInt64LittleEndian(bytes[at..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]);
            if (offset != next || length <= 0)
            {
                throw new BundleException($"{name}: chunk {chunks.Count} starts at {offset} with {length} bytes; it should start at {next}.");
            }

            if (length > Chunker.MaxSize || (length < Chunker.MinSize && at + ChunkSize < bytes.Length))
            {
                throw new BundleException($"{name}: chunk {chunks.Count} has {length} bytes; the chunker makes {Chunker.MinSize} to {Chunker.MaxSize}, the last one shorter.");
            }

            chunks.Add(new Chunk(offset, length, Convert.ToHexStringLower(bytes.Slice(at + 12, 32))));
            next += length;
        }

        if (next != size)
        {
            throw new BundleException($"{name}: the chunks cover {next} bytes, the file has {size}.");
        }

        return new ChunkIndex(size, Convert.ToHexStringLower(bytes.Slice(32, 16)), chunks);
    }

    /// <returns>why <paramref name="actual"/> (computed from the file) differs from this index, or null when they agree</returns>
    public string? Mismatch(ChunkIndex actual)
    {
        if (Size != actual.Size || Md5 != actual.Md5)
        {
            return $"gives {Size} bytes with md5 {Md5}, the file has {actual.Size} with md5 {actual.Md5}";
        }

        for (var i = 0; i < Math.Min(Chunks.Count, actual.Chunks.Count); i++)
        {
            if (Chunks[i] != actual.Chunks[i])
            {
                return $"chunk {i} at {Chunks[i].Offset} differs from the file's ({actual.Chunks[i].Offset}, {actual.Chunks[i].Length} bytes, sha256 {actual.Chunks[i].Sha256})";
            }
        }

        return Chunks.Count == actual.Chunks.Count ? null : $"gives {Chunks.Count} chunks, the file has {actual.Chunks.Count}";
    }
}
