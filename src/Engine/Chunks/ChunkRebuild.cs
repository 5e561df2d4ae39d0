using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.Net;
using Engine.Runtime;
using Microsoft.Win32.SafeHandles;

namespace Engine.Chunks;

/// <summary>
/// Rebuilds a new version of a file from an older local copy and the new version's chunk index: every chunk the old
/// copy holds (by hash) is copied from it, the others are fetched from the file's URL with HTTP Range requests
/// (several ranges per request where the server answers multipart/byteranges), and every chunk is checked against its
/// hash before it counts. The work runs on worker threads; <see cref="Start"/> reports the end on the main thread.
/// Any failure leaves the whole download to the caller.
/// </summary>
public sealed partial class ChunkRebuild : IDisposable
{
    /// <summary>Ranges in one request at most, which keeps the Range header far below common header limits.</summary>
    public const int DefaultMaxRangesPerRequest = 64;

    /// <summary>The largest index read, enough for a bundle of about 90 GiB.</summary>
    private const int MaxIndexBytes = 64 << 20;

    private readonly CancellationTokenSource _abort = new();
    private long _fetched;
    private long _reused;
    private long _total;
    private int _requests;

    /// <param name="url">the new file's absolute URL, which must answer Range requests</param>
    /// <param name="oldPath">the older copy; a missing one only means every chunk is fetched</param>
    /// <param name="targetPath">the file to write; chunks already in place there (a rebuild cut short) are kept</param>
    /// <exception cref="UriFormatException">the URL is not absolute</exception>
    /// <exception cref="ArgumentException">the network policy refuses the URL</exception>
    public ChunkRebuild(string url, string oldPath, string targetPath)
    {
        Url = HttpService.CheckedUrl(url).AbsoluteUri;
        OldPath = oldPath;
        TargetPath = targetPath;
    }

    public string Url { get; }

    public string OldPath { get; }

    public string TargetPath { get; }

    /// <summary>The new file's index, when the caller has it; otherwise it is fetched from <see cref="IndexUrl"/>.</summary>
    public ChunkIndex? Index { get; init; }

    /// <summary>Where the new file's index is served ("NAME.chunks" beside it).</summary>
    public string? IndexUrl { get; init; }

    /// <summary>
    /// The old copy's index as it was kept when that copy was installed; without one it is computed by reading the old
    /// copy once. A kept index may be out of date (the copy changed on disk): each chunk taken is hashed again.
    /// </summary>
    public ChunkIndex? OldIndex { get; init; }

    /// <summary>The MD5 the file must have (the digest list's); an index that gives another one is refused.</summary>
    public string? ExpectedMd5 { get; init; }

    public int MaxRangesPerRequest { get; init; } = DefaultMaxRangesPerRequest;

    /// <summary>Requests in flight at once after the first, which tells whether the server answers several ranges in one.</summary>
    public int MaxRequestsInFlight { get; init; } = 4;

    /// <summary>The range bytes one request asks for at most, unless a single run is longer.</summary>
    public long MaxBytesPerRequest { get; init; } = 32L << 20;

    public TimeSpan ConnectTimeout { get; init; } = HttpLimits.Connect;

    /// <summary>Bytes fetched so far; any thread may read it.</summary>
    public long BytesFetched => Interlocked.Read(ref _fetched);

    /// <summary>Bytes taken from the old copy or found in place so far; any thread may read it.</summary>
    public long BytesReused => Interlocked.Read(ref _reused);

    /// <summary>The new file's size once its index is known, else 0.</summary>
    public long BytesTotal => Interlocked.Read(ref _total);

    /// <summary>Set on the main thread when a rebuild started with <see cref="Start"/> has ended.</summary>
    public ChunkRebuildResult? Result { get; private set; }

    /// <summary>How often <see cref="Start"/>'s progress callback runs while the rebuild does.</summary>
    public static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Runs the rebuild on a worker and calls <paramref name="done"/> with its end on the current world's main thread;
    /// <paramref name="progress"/>, there too, every <see cref="ProgressInterval"/> meanwhile.
    /// </summary>
    public ChunkRebuild Start(Action<ChunkRebuildResult>? done = null, Action<ChunkRebuild>? progress = null)
    {
        var mainThread = World.Current.MainThread;
        mainThread.CheckMainThread("Starting a rebuild");
        var ended = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            var result = await RunAsync(_abort.Token);
            ended.Cancel();
            mainThread.Post(() =>
            {
                Result = result;
                done?.Invoke(result);
            });
        });
        if (progress != null)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        await Task.Delay(ProgressInterval, ended.Token);
                        mainThread.Post(() =>
                        {
                            if (Result == null)
                            {
                                progress(this);
                            }
                        });
                    }
                }
                catch (OperationCanceledException)
                {
                    // The rebuild ended; its end reports the last figures.
                }
            });
        }

        return this;
    }

    /// <summary>Stops the rebuild; it ends as failed, and what it wrote stays in the target for the next try.</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose() => _abort.Cancel();

    /// <summary>The rebuild itself, on the calling thread and the pool; never throws.</summary>
    public async Task<ChunkRebuildResult> RunAsync(CancellationToken cancel = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _abort.Token);
        string? failure = null;
        string? md5 = null;
        try
        {
            md5 = await RebuildAsync(linked.Token);
        }
        catch (OperationCanceledException) when (linked.IsCancellationRequested)
        {
            failure = $"rebuilding {TargetPath} was stopped";
        }
        catch (RebuildException ex)
        {
            failure = ex.Message;
        }
        catch (Exception ex)
        {
            failure = $"rebuilding {TargetPath} from {Url} failed: {HttpErrors.Describe(ex)}";
        }

        return new ChunkRebuildResult(failure, md5, BytesFetched, BytesReused, Volatile.Read(ref _requests), _sawMultipart);
    }

    /// <summary>
    /// Before the rebuild: fetches the new index (unless given) and cuts the old copy, read from
    /// <paramref name="oldCopy"/> (the copy's place now, when it is moved to <see cref="OldPath"/> later), so that the
    /// bytes the rebuild fetches are known up front; the rebuild then uses both, still hashing every chunk it takes.
    /// </summary>
    /// <returns>the bytes the rebuild will fetch (the index's included), or null when it cannot be done, with the cause in <see cref="PlanFailure"/></returns>
    public async Task<long?> PlanAsync(string? oldCopy = null, CancellationToken cancel = default)
    {
        try
        {
            var index = Checked(Index ?? await FetchIndexAsync(cancel));
            ChunkIndex old;
            using (var stream = new FileStream(oldCopy ?? OldPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            {
                old = CutAndHash(stream, cancel);
            }

            (_planned, _plannedOld) = (index, old);
            return BytesFetched + ChunkPlan.Bytes(ChunkPlan.Missing(index, old));
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            PlanFailure = ex is RebuildException ? ex.Message : $"planning the rebuild of {TargetPath} from {Url} failed: {HttpErrors.Describe(ex)}";
            return null;
        }
    }

    /// <summary>Why <see cref="PlanAsync"/> found no rebuild possible.</summary>
    public string? PlanFailure { get; private set; }

    /// <summary>The size the file must have (the sizes file's); an index that gives another one is refused.</summary>
    public long? ExpectedBytes { get; init; }

    private ChunkIndex? _planned;
    private ChunkIndex? _plannedOld;

    /// <summary>The index, refused when it does not describe the file the digest list and the sizes file name.</summary>
    private ChunkIndex Checked(ChunkIndex index)
    {
        if (ExpectedMd5 != null && !string.Equals(index.Md5, ExpectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            throw new RebuildException($"{IndexUrl ?? "the index"} gives md5 {index.Md5}, the digest list {ExpectedMd5}");
        }

        if (ExpectedBytes is { } size && index.Size != size)
        {
            throw new RebuildException($"{IndexUrl ?? "the index"} gives {index.Size} bytes, the sizes file {size}");
        }

        if (index.Chunks.FirstOrDefault(c => c.Length > Chunker.MaxSize) is { Length: > 0 } huge)
        {
            throw new RebuildException($"{IndexUrl ?? "the index"}: a chunk of {huge.Length} bytes at {huge.Offset}, more than a chunk may hold");
        }

        return index;
    }

    private async Task<string> RebuildAsync(CancellationToken cancel)
    {
        var index = _planned ?? Checked(Index ?? await FetchIndexAsync(cancel));

        Interlocked.Exchange(ref _total, index.Size);
        Storage.OwnFile.RemoveLink(TargetPath);
        using var target = File.OpenHandle(TargetPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        using var written = new TrailingMd5(index, target);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);

        // The whole file's MD5 is taken while the chunks go in, not by reading the file once more at the end.
        var hashing = Task.Factory.StartNew(() => written.Run(stop.Token), stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            var existing = RandomAccess.GetLength(target);
            RandomAccess.SetLength(target, index.Size);
            KeepInPlace(index, target, existing, written, cancel);

            // With the old copy's chunks known, what it lacks is fetched while the rest is copied; chunks the copy
            // should have held but did not (changed on disk) follow once the copying is done.
            var fetching = Task.CompletedTask;
            if ((OldIndex ?? _plannedOld) is { } known)
            {
                fetching = FetchAsync(index, ChunkPlan.Missing(index, known, written.IsWritten), target, written, cancel);
            }

            try
            {
                ReuseOldCopy(index, target, written, cancel);
            }
            finally
            {
                // A failed copy still waits for the fetches, which write into the same file.
                await fetching.ContinueWith(_ => { }, TaskScheduler.Default);
            }

            await fetching;
            await FetchAsync(index, ChunkPlan.Missing(index, written.IsWritten), target, written, cancel);
        }
        catch
        {
            stop.Cancel();
            await hashing.ContinueWith(_ => { }, TaskScheduler.Default);
            throw;
        }

        var md5 = await hashing;
        return md5 == index.Md5 ? md5 : throw new RebuildException($"{TargetPath}: rebuilt with md5 {md5}, the index gives {index.Md5}");
    }

    private async Task<ChunkIndex> FetchIndexAsync(CancellationToken cancel)
    {
        var url = IndexUrl ?? throw new InvalidOperationException("A rebuild needs an index or the URL of one.");
        using var message = new HttpRequestMessage(HttpMethod.Get, HttpService.CheckedUrl(url));
        message.Options.Set(HttpConnections.ConnectTimeoutKey, ConnectTimeout);
        Interlocked.Increment(ref _requests);
        using var answer = await HttpTransport.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (!answer.IsSuccessStatusCode)
        {
            throw new RebuildException(HttpErrors.Status(url, (int)answer.StatusCode, answer.ReasonPhrase));
        }

        var bytes = await HttpTransport.ReadAllAsync(answer, cancel, MaxIndexBytes) ?? throw new RebuildException(HttpErrors.TooLarge(url, MaxIndexBytes));
        Interlocked.Add(ref _fetched, bytes.Length);
        try
        {
            return ChunkIndex.Parse(bytes, url);
        }
        catch (Bundles.BundleException ex)
        {
            throw new RebuildException(ex.Message);
        }
    }

    /// <summary>Marks the chunks that a rebuild cut short already wrote, each checked against its hash.</summary>
    private void KeepInPlace(ChunkIndex index, SafeFileHandle target, long length, TrailingMd5 written, CancellationToken cancel)
    {
        if (length == 0)
        {
            return;
        }

        var buffer = new byte[Chunker.MaxSize];
        for (var i = 0; i < index.Chunks.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var chunk = index.Chunks[i];
            if (chunk.Offset + chunk.Length > length)
            {
                break;
            }

            var bytes = buffer.AsSpan(0, chunk.Length);
            if (RandomAccess.Read(target, bytes, chunk.Offset) == chunk.Length && HashMatches(bytes, chunk))
            {
                written.MarkWritten(i);
                Interlocked.Add(ref _reused, chunk.Length);
            }
        }
    }

    /// <summary>Copies every wanted chunk that the old copy holds, hashing the very bytes that are written.</summary>
    private void ReuseOldCopy(ChunkIndex index, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        if (!File.Exists(OldPath))
        {
            return;
        }

        // One hash may stand for several places in the new file; whoever takes a hash out writes all of them.
        var wanted = new ConcurrentDictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < index.Chunks.Count; i++)
        {
            if (!written.IsWritten(i))
            {
                wanted.GetOrAdd(index.Chunks[i].Sha256, _ => []).Add(i);
            }
        }

        void Place(string sha, ReadOnlySpan<byte> bytes)
        {
            if (!wanted.TryRemove(sha, out var places))
            {
                return;
            }

            foreach (var i in places)
            {
                RandomAccess.Write(target, bytes, index.Chunks[i].Offset);
                written.MarkWritten(i);
                Interlocked.Add(ref _reused, bytes.Length);
            }
        }

        using var old = new FileStream(OldPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = HashWorkers };
        var oldIndex = OldIndex ?? _plannedOld;
        if (oldIndex == null)
        {
            // The cut is serial; the hashing and writing of the chunks it yields is spread over the workers.
            Parallel.ForEach(CutChunks(old, cancel), options, () => new byte[32], (piece, _, sha) =>
            {
                var bytes = piece.Buffer.AsSpan(0, piece.Length);
                SHA256.HashData(bytes, sha);
                Place(Convert.ToHexStringLower(sha), bytes);
                ArrayPool<byte>.Shared.Return(piece.Buffer);
                return sha;
            }, _ => { });
            return;
        }

        var taken = oldIndex.Chunks.Where(c => c.Length <= Chunker.MaxSize && wanted.ContainsKey(c.Sha256)).ToList();
        Parallel.ForEach(taken, options, () => new byte[Chunker.MaxSize], (chunk, _, buffer) =>
        {
            var bytes = buffer.AsSpan(0, chunk.Length);
            if (wanted.ContainsKey(chunk.Sha256) && RandomAccess.Read(old.SafeFileHandle, bytes, chunk.Offset) == chunk.Length && HashMatches(bytes, chunk))
            {
                Place(chunk.Sha256, bytes);
            }

            return buffer;
        }, _ => { });
    }

    /// <summary>The old copy's chunks with their hashes, the hashing spread over workers; its MD5 is not needed and not taken.</summary>
    private static ChunkIndex CutAndHash(Stream old, CancellationToken cancel)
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

    private static int HashWorkers => Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    /// <summary>The old copy's chunks in order, each in a pooled buffer that its taker returns.</summary>
    private static IEnumerable<(byte[] Buffer, int Length, long Offset)> CutChunks(Stream old, CancellationToken cancel)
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

    private static bool HashMatches(ReadOnlySpan<byte> bytes, Chunk chunk)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(bytes, sha);
        Span<byte> expected = stackalloc byte[32];
        return Convert.FromHexString(chunk.Sha256, expected, out _, out var written) == System.Buffers.OperationStatus.Done
            && written == 32 && sha.SequenceEqual(expected);
    }

    /// <summary>A rebuild that cannot go on, in words that name the URL or file.</summary>
    private sealed class RebuildException(string message) : Exception(message);
}
