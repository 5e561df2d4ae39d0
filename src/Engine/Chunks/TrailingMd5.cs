using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Engine.Chunks;

/// <summary>
/// The MD5 of a file whose chunks are written in any order: a worker hashes the file from its start, reading back each
/// chunk once it is marked written, so the hash of a rebuilt file is ready soon after its last chunk rather than a
/// whole extra read later.
/// </summary>
internal sealed class TrailingMd5 : IDisposable
{
    private const int ReadBlock = 1 << 20;

    private readonly ChunkIndex _index;
    private readonly SafeFileHandle _file;
    private readonly int[] _written;
    private readonly ManualResetEventSlim _wake = new(false);

    public TrailingMd5(ChunkIndex index, SafeFileHandle file)
    {
        _index = index;
        _file = file;
        _written = new int[index.Chunks.Count];
    }

    public bool IsWritten(int chunk) => Volatile.Read(ref _written[chunk]) != 0;

    /// <summary>Chunk <paramref name="chunk"/> is in place and will not be written again; any thread.</summary>
    public void MarkWritten(int chunk)
    {
        Volatile.Write(ref _written[chunk], 1);
        _wake.Set();
    }

    /// <summary>Hashes the file chunk by chunk as they are marked; returns once every chunk is hashed, as lower-case hex.</summary>
    public string Run(CancellationToken cancel)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[Math.Max(ReadBlock, Chunker.MaxSize)];
        for (var next = 0; next < _written.Length;)
        {
            _wake.Reset();
            if (!IsWritten(next))
            {
                _wake.Wait(cancel);
                continue;
            }

            // Chunks written one after another are read in one go.
            var offset = _index.Chunks[next].Offset;
            var length = 0;
            for (; next < _written.Length && IsWritten(next) && length + _index.Chunks[next].Length <= buffer.Length; next++)
            {
                length += _index.Chunks[next].Length;
            }

            var bytes = buffer.AsSpan(0, length);
            if (RandomAccess.Read(_file, bytes, offset) != length)
            {
                throw new IOException($"the rebuilt file ends before byte {offset + length}");
            }

            md5.AppendData(bytes);
        }

        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    public void Dispose() => _wake.Dispose();
}
