namespace Engine.Chunks;

/// <summary>Receives one chunk: where it starts in the file and its bytes, valid only during the call.</summary>
public delegate void ChunkHandler(long offset, ReadOnlySpan<byte> bytes);

/// <summary>
/// Cuts a byte stream into content-defined chunks with a gear rolling hash and normalized chunking (a stricter mask
/// before the average size, a looser one after it), so an insertion or a removal moves only the chunks around it.
/// </summary>
public static class Chunker
{
    public const int MinSize = 16 * 1024;
    public const int AverageSize = 64 * 1024;
    public const int MaxSize = 256 * 1024;

    /// <summary>The seed of the gear table: changing it moves every cut and makes every published index wrong.</summary>
    private const ulong GearSeed = 0x6c61756e63686572;

    private static readonly ulong[] Gear = MakeGear();

    /// <summary>The cut of chunk indexes; its sizes are part of the index format.</summary>
    internal static readonly CutSizes Chunks = new(MinSize, AverageSize, MaxSize, Spread: 2);

    /// <returns>the length of the chunk that starts <paramref name="data"/>: all of it up to <see cref="MinSize"/>, never more than <see cref="MaxSize"/></returns>
    public static int CutPoint(ReadOnlySpan<byte> data) => CutPoint(data, Chunks);

    /// <summary>The same cut with other sizes, for pieces that are not chunks of an index.</summary>
    internal static int CutPoint(ReadOnlySpan<byte> data, CutSizes sizes)
    {
        var end = Math.Min(data.Length, sizes.Max);
        if (end <= sizes.Min)
        {
            return end;
        }

        // Bytes before the minimum can never end a chunk, so they are not hashed at all.
        var normal = Math.Min(end, sizes.Average);
        var strict = sizes.StrictMask;
        var loose = sizes.LooseMask;
        ulong hash = 0;
        var i = sizes.Min;
        for (; i < normal; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & strict) == 0)
            {
                return i + 1;
            }
        }

        for (; i < end; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & loose) == 0)
            {
                return i + 1;
            }
        }

        return end;
    }

    /// <summary>Reads <paramref name="stream"/> to its end and hands over its chunks in order; holds at most two maximum chunks in memory.</summary>
    public static void Split(Stream stream, ChunkHandler onChunk) => Split(stream, Chunks, onChunk);

    internal static void Split(Stream stream, CutSizes sizes, ChunkHandler onChunk)
    {
        var buffer = new byte[2 * sizes.Max];
        int start = 0, end = 0;
        long offset = 0;
        var atEnd = false;
        while (true)
        {
            // A cut needs a whole maximum chunk ahead of it (or the end of the file), however the stream hands out its bytes.
            if (!atEnd && end - start < sizes.Max)
            {
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
                while (end < buffer.Length)
                {
                    var read = stream.Read(buffer, end, buffer.Length - end);
                    if (read == 0)
                    {
                        atEnd = true;
                        break;
                    }

                    end += read;
                }
            }

            if (start == end)
            {
                return;
            }

            var length = CutPoint(buffer.AsSpan(start, end - start), sizes);
            onChunk(offset, buffer.AsSpan(start, length));
            offset += length;
            start += length;
        }
    }

    // A fixed generator rather than System.Random, whose sequence for a seed is not promised to stay the same.
    private static ulong[] MakeGear()
    {
        var table = new ulong[256];
        var state = GearSeed;
        for (var i = 0; i < table.Length; i++)
        {
            state += 0x9e3779b97f4a7c15;
            var z = state;
            z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9;
            z = (z ^ (z >> 27)) * 0x94d049bb133111eb;
            table[i] = z ^ (z >> 31);
        }

        return table;
    }
}
