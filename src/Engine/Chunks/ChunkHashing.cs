using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Engine.Chunks;

/// <summary>Cutting and hashing an older copy, shared by the planner (which cuts it up front) and the rebuild (which cuts it as it copies).</summary>
internal static class ChunkHashing
{
    public static int HashWorkers => Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    /// <summary>The old copy's chunks with their hashes, the hashing spread over workers; its MD5 is not needed and not taken.</summary>
    public static ChunkIndex CutAndHash(Stream old, CancellationToken cancel)
    {
        var chunks = new ConcurrentBag<Chunk>();
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = HashWorkers };
        Parallel.ForEach(CutChunks(old, cancel), options, () => new byte[32], (piece, _, sha) =>
        {
            SHA256.HashData(piece.Buffer.AsSpan(0, piece.Length), sha);
            chunks.Add(new Chunk(piece.Offset, piece.Length, Convert.ToHexStringLower(sha)));
            ArrayPool<byte>.Shared.Return(piece.Buffer);
            return sha;
        }, _ => { });
        var ordered = chunks.OrderBy(c => c.Offset).ToList();
        return new ChunkIndex(ordered.Count == 0 ? 0 : ordered[^1].Offset + ordered[^1].Length, "", ordered);
    }

    /// <summary>The old copy's chunks in order, each in a pooled buffer that its taker returns.</summary>
    public static IEnumerable<(byte[] Buffer, int Length, long Offset)> CutChunks(Stream old, CancellationToken cancel)
    {
        // Not disposed: the cutter may still be handing over when the takers stop early.
        var pieces = new BlockingCollection<(byte[], int, long)>(boundedCapacity: 64);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Exception? failure = null;
        _ = Task.Factory.StartNew(() =>
        {
            try
            {
                Chunker.Split(old, (offset, bytes) =>
                {
                    var buffer = ArrayPool<byte>.Shared.Rent(bytes.Length);
                    bytes.CopyTo(buffer);
                    pieces.Add((buffer, bytes.Length, offset), stop.Token);
                });
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                pieces.CompleteAdding();
            }
        }, stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        try
        {
            foreach (var piece in pieces.GetConsumingEnumerable(cancel))
            {
                yield return piece;
            }
        }
        finally
        {
            stop.Cancel();
        }

        // A failed read of the old copy fails the rebuild rather than passing for a short file.
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    public static bool HashMatches(ReadOnlySpan<byte> bytes, Chunk chunk)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(bytes, sha);
        Span<byte> expected = stackalloc byte[32];
        return Convert.FromHexString(chunk.Sha256, expected, out _, out var written) == OperationStatus.Done
            && written == 32 && sha.SequenceEqual(expected);
    }
}
