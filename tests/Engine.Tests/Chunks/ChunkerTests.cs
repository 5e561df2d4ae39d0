/*
 * Checks content-defined chunking through the index it yields: exact coverage, size bounds,
 * hashes, stability under insertions, the round trip through bytes, and refusal of damaged input.
 * Tests feed pseudo-random bytes from fixed seeds into ChunkIndex.Compute, so a failure repeats on
 * the next run. They then inspect the chunks, or pass the output of ToBytes, damaged first in some
 * cases, to ChunkIndex.Parse.
 */
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Chunks;

namespace Engine.Tests.Chunks;

public sealed class ChunkerTests
{
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static ChunkIndex Index(byte[] bytes) => ChunkIndex.Compute(new MemoryStream(bytes));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(Chunker.MinSize)]
    [InlineData(Chunker.MinSize + 1)]
    [InlineData(Chunker.MaxSize + 7)]
    [InlineData(3 * 1024 * 1024)]
    public void Chunks_cover_the_file_exactly_within_the_size_bounds(int length)
    {
        var bytes = Random(length, length);
        var index = Index(bytes);

        Assert.Equal(length, index.Size);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), index.Md5);
        // Holds where the next chunk must start, so a gap or an overlap fails at the offset check.
        // For length 0 the loop must not run at all, since even a one-byte chunk would push the
        // total past zero.
        long next = 0;
        foreach (var chunk in index.Chunks)
        {
            Assert.Equal(next, chunk.Offset);
            Assert.InRange(chunk.Length, 1, Chunker.MaxSize);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan((int)chunk.Offset, chunk.Length))), chunk.Sha256);
            next += chunk.Length;
        }

        Assert.Equal(length, next);

        // Only the last chunk may be shorter than the minimum: the file ran out.
        Assert.All(index.Chunks.SkipLast(1), c => Assert.InRange(c.Length, Chunker.MinSize + 1, Chunker.MaxSize));
    }

    [Fact]
    public void Cuts_come_from_the_content_and_average_near_the_target()
    {
        var index = Index(Random(4 * 1024 * 1024, 7));

        // Masks too wide or too narrow show as a mean pinned at the minimum or the maximum.
        var mean = index.Chunks.SkipLast(1).Average(c => c.Length);
        // The last chunk is left out of the mean because the end of the data cut it, not the
        // content.
        Assert.InRange(mean, Chunker.AverageSize * 0.6, Chunker.AverageSize * 1.6);
        Assert.Contains(index.Chunks.SkipLast(1), c => c.Length < Chunker.MaxSize);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(100_000)]
    public void An_insertion_at_the_front_keeps_the_chunks_after_it(int inserted)
    {
        var original = Random(3 * 1024 * 1024, 11);
        byte[] changed = [.. Random(inserted, 12), .. original];

        // Hashes are compared without offsets, because the insertion moves the later chunks by its
        // own length while their bytes stay the same.
        var before = Index(original).Chunks.Select(c => c.Sha256).ToList();
        var after = Index(changed).Chunks.Select(c => c.Sha256).ToHashSet();

        // The cut pattern falls back into step within a chunk or two of the insertion.
        Assert.True(before.Count(after.Contains) >= before.Count - 2, $"{before.Count(after.Contains)} of {before.Count} chunks kept");
    }

    [Fact]
    public void The_same_bytes_give_the_same_index_however_the_stream_hands_them_out()
    {
        var bytes = Random(1024 * 1024 + 333, 5);
        var whole = Index(bytes).ToBytes();

        Assert.Equal(whole, Index(bytes).ToBytes());
        Assert.Equal(whole, ChunkIndex.Compute(new TrickleStream(bytes)).ToBytes());
    }

    [Fact]
    public void An_index_reads_back_as_written()
    {
        var index = Index(Random(700_000, 3));
        var read = ChunkIndex.Parse(index.ToBytes(), "b.chunks");

        Assert.Equal(index.Size, read.Size);
        Assert.Equal(index.Md5, read.Md5);
        Assert.Equal(index.Chunks, read.Chunks);
        Assert.Null(index.Mismatch(read));
    }

    /// <summary>
    /// Each row holds a name, a change to a valid index and a part of the expected message. The two
    /// rows for long chunks ignore the index they are given and build their own.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "truncated", b => b[..^1], "gives" },
        { "no magic", b => [(byte)'X', .. b[1..]], "not a chunk index" },
        { "other format", b => Poke(b, 8, 2), "chunk index format 3" },
        { "a gap between chunks", b => Poke(b, 52 + 44, 1), "should start at" },
        { "a size the chunks do not cover", b => Poke(b, 24, 9), "the chunks cover" },
        { "a chunk longer than the chunker makes", _ => WithALongChunk(last: false), "chunk 0 has 262145 bytes; the chunker makes" },
        { "a last chunk longer than the chunker makes", _ => WithALongChunk(last: true), "chunk 1 has 262145 bytes; the chunker makes" },
    };

    /// <summary>An index that is well formed but for one chunk a byte longer than the chunker's largest.</summary>
    private static byte[] WithALongChunk(bool last)
    {
        var hash = new string('0', 64);
        int[] lengths = last ? [Chunker.MinSize, Chunker.MaxSize + 1] : [Chunker.MaxSize + 1, Chunker.MinSize];
        // The size is the sum of the lengths and the second chunk starts where the first ends, so
        // neither the gap check nor the coverage check can fire before the length check.
        return new ChunkIndex(lengths.Sum(), new string('0', 32), [new Chunk(0, lengths[0], hash), new Chunk(lengths[0], lengths[1], hash)]).ToBytes();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_index_is_refused_naming_the_file(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Index(Random(200_000, 4)).ToBytes());
        var ex = Assert.Throws<BundleException>(() => ChunkIndex.Parse(bytes, "b.chunks"));
        Assert.StartsWith("b.chunks: ", ex.Message);
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), what + ": " + ex.Message);
    }

    [Fact]
    public void A_changed_chunk_is_named_by_the_mismatch()
    {
        var bytes = Random(500_000, 6);
        var index = Index(bytes);
        // Flipping one bit keeps the size equal, so the mismatch has to come from the hashes.
        bytes[300_000] ^= 1;

        Assert.Contains("md5", index.Mismatch(Index(bytes)));
    }

    /// <summary>
    /// Works on a copy and XORs, so a nonzero value is certain to change the byte. In the format
    /// row 1 ^ 2 gives 3, the number the message must name.
    /// </summary>
    private static byte[] Poke(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] ^= value;
        return copy;
    }

    /// <summary>Hands out a few bytes per read, as a network stream may.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        private int _next;

        /// <summary>
        /// Read sizes run 1, 2, 3 up to 4093 and start again. The added 1 keeps a read from asking
        /// for zero bytes, which would look like the end of the stream.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, (_next++ % 4093) + 1));
    }
}
