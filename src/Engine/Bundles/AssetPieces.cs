using System.IO.Compression;
using Engine.Chunks;

namespace Engine.Bundles;

/// <summary>
/// How an asset's bytes go into a bundle so that the bundle's bytes follow them locally: stored as they are when
/// compressing a sample of them saves little, else deflated in pieces whose ends the content picks, each by a
/// compressor of its own. A piece's compressed bytes depend on its own bytes and the 32 KiB before it alone, and the
/// cuts come back at the same content after an insertion or a removal, so a change of an asset changes the pieces
/// around it and no others. The pieces make one deflate stream, which any inflater reads as a stream compressed whole.
/// </summary>
internal static class AssetPieces
{
    /// <summary>
    /// Pieces of 64 KiB to 512 KiB, about 128 KiB, one mask from the minimum on, so that after a change the cuts fall
    /// on the same bytes from the next cut on. A piece of text compresses to around one chunk of the index.
    /// </summary>
    internal static readonly CutSizes Pieces = new(64 << 10, 64 << 10, 512 << 10, Spread: 0);

    /// <summary>The sample: this many stretches spread over the asset (its start when it cannot seek).</summary>
    internal const int SampleStretches = 4;

    internal const int StretchBytes = 16 << 10;

    // The farthest back a deflate match reaches.
    private const int WindowBytes = 32 << 10;

    // Pieces compressed at once: enough for every core, little memory.
    private const int BatchBytes = 4 << 20;

    // Level 8 rather than today's 6 wins back the pieces' own cost; it came out smaller than 9 on text and code here,
    // and faster, and inflating is as fast at any level.
    private const int Level = 8;

    /// <summary>
    /// Written after each piece of an asset of more than one: empty deflate blocks (stored ones and ones of the fixed
    /// code) that inflate to nothing and end where the chunker's gear hash cuts. The hash depends on
    /// the last 64 bytes only, so a chunk of an index ends right after these bytes whenever it is long enough by
    /// then, and a changed piece costs its own chunks rather than those around it too.
    /// </summary>
    internal static ReadOnlySpan<byte> ChunkCut =>
    [
        0x02, 0x08, 0x20, 0x00, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x02, 0x08, 0x20, 0x00, 0x00, 0x00, 0x00,
        0xFF, 0xFF, 0x02, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x02, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00,
        0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x00, 0x00, 0x00,
        0xFF, 0xFF, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x02, 0x08, 0x20, 0x00, 0x00, 0x00, 0x00, 0xFF, 0xFF,
    ];

    // The last block of the stream: final, of the fixed code, empty.
    private static ReadOnlySpan<byte> FinalBlock => [0x03, 0x00];

    /// <summary>Whether the asset is better stored than deflated, from a sample of its bytes; reads the asset once.</summary>
    public static bool SavesLittle(BundleAsset asset)
    {
        using var stream = asset.Open();
        var sample = Sample(stream);
        if (sample.Length == 0)
        {
            return true;
        }

        using var compressed = new MemoryStream();
        using (var deflate = new DeflateStream(compressed, new ZLibCompressionOptions { CompressionLevel = Level }, leaveOpen: true))
        {
            deflate.Write(sample);
        }

        return compressed.Length > BundleFile.StoreWhenSampleKeeps * sample.Length;
    }

    /// <summary>Copies the bytes as they are.</summary>
    public static EntrySums Store(Stream input, Stream output)
    {
        var crc = new Crc32();
        var buffer = new byte[1 << 16];
        long length = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            crc.Append(buffer.AsSpan(0, read));
            output.Write(buffer, 0, read);
            length += read;
        }

        return new EntrySums(crc.Value, length, length);
    }

    /// <summary>
    /// Deflates the bytes piece by piece into one deflate stream. The pieces are independent, so a batch of them is
    /// compressed at once on several cores and written in order; the bytes are the same however they are spread.
    /// </summary>
    public static EntrySums Deflate(Stream input, Stream output)
    {
        var crc = new Crc32();
        long length = 0;
        var batch = new PieceBatch(output);
        Chunker.Split(input, Pieces, (_, piece) =>
        {
            crc.Append(piece);
            length += piece.Length;
            batch.Add(piece);
        });
        return new EntrySums(crc.Value, length, batch.Finish());
    }

    /// <summary>The pieces gathered for compressing at once, and what of the stream they make is written.</summary>
    private sealed class PieceBatch(Stream output)
    {
        // The 32 KiB before the batch's first piece, then its pieces one after another.
        private readonly byte[] _batch = new byte[WindowBytes + BatchBytes + Pieces.Max];
        private readonly List<int> _ends = [];
        private int _windowLength;
        private int _pieces;
        private long _written;

        public void Add(ReadOnlySpan<byte> piece)
        {
            var at = _ends.Count == 0 ? WindowBytes : _ends[^1];
            piece.CopyTo(_batch.AsSpan(at));
            _ends.Add(at + piece.Length);
            if (_ends[^1] - WindowBytes >= BatchBytes)
            {
                WriteBatch();
            }
        }

        /// <summary>Writes what is left and ends the stream; returns the bytes of the stream.</summary>
        public long Finish()
        {
            if (_ends.Count > 0)
            {
                WriteBatch();
            }

            if (_pieces > 1)
            {
                Write(ChunkCut);
            }

            Write(FinalBlock);
            return _written;
        }

        private void WriteBatch()
        {
            var starts = _ends.Prepend(WindowBytes).ToList();
            var compressed = new byte[_ends.Count][];
            Parallel.For(0, _ends.Count, i =>
            {
                var start = starts[i];
                var from = i == 0 ? WindowBytes - _windowLength : start - WindowBytes;
                compressed[i] = Compress(_batch.AsSpan(from, start - from), _batch.AsSpan(start, _ends[i] - start));
            });

            foreach (var piece in compressed)
            {
                if (_pieces++ > 0)
                {
                    Write(ChunkCut);
                }

                Write(piece);
            }

            // The last piece's end is the next batch's window; a piece is longer than the window but for the last.
            _windowLength = Math.Min(WindowBytes, _ends[^1] - starts[_ends.Count - 1]);
            _batch.AsSpan(_ends[^1] - _windowLength, _windowLength).CopyTo(_batch.AsSpan(WindowBytes - _windowLength));
            _ends.Clear();
        }

        private void Write(ReadOnlySpan<byte> bytes)
        {
            output.Write(bytes);
            _written += bytes.Length;
        }
    }

    /// <summary>One piece's deflate blocks, ending on a byte, with nothing final.</summary>
    /// <param name="before">the bytes just before the piece, as many as a match may reach back</param>
    private static byte[] Compress(ReadOnlySpan<byte> before, ReadOnlySpan<byte> piece)
    {
        using var compressed = new MemoryStream();
        var deflate = new DeflateStream(compressed, new ZLibCompressionOptions { CompressionLevel = Level }, leaveOpen: true);

        // The bytes before the piece, which the inflater has just written, compressed and left out: the piece's
        // matches may reach back into them as they would in a stream compressed whole.
        deflate.Write(before);
        deflate.Flush();
        var start = (int)compressed.Length;
        deflate.Write(piece);

        // A sync flush ends the piece on a byte with every bit of it written and no final block, so the next piece's
        // blocks simply follow; what the compressor writes when it is closed is left out.
        deflate.Flush();
        var end = (int)compressed.Length;
        deflate.Dispose();
        return compressed.GetBuffer()[start..end];
    }

    private static byte[] Sample(Stream stream)
    {
        var whole = SampleStretches * StretchBytes;
        if (!stream.CanSeek || stream.Length <= whole)
        {
            var start = new byte[whole];
            return start.AsSpan(0, stream.ReadAtLeast(start, whole, throwOnEndOfStream: false)).ToArray();
        }

        var sample = new byte[whole];
        var step = (stream.Length - StretchBytes) / (SampleStretches - 1);
        for (var i = 0; i < SampleStretches; i++)
        {
            stream.Position = i * step;
            stream.ReadExactly(sample, i * StretchBytes, StretchBytes);
        }

        return sample;
    }
}
