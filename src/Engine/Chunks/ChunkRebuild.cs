using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Buffers;
using Engine.Net;
using Engine.Runtime;
using Engine.Storage;
using Engine.Tasks;
using Microsoft.Win32.SafeHandles;

namespace Engine.Chunks;

/// <summary>
/// Carries out the rebuild of a new version of a file from an older local copy: every chunk the old copy holds (by
/// hash) is copied from it (by the kernel where the old copy's chunks are known), the others are fetched from the
/// file's URL with HTTP Range requests (several ranges per request where the server answers multipart/byteranges),
/// every fetched chunk is checked against its hash before it counts, and the whole file against its MD5, read back
/// once. It follows a <see cref="ChunkRebuildPlan"/> made before the start, or has its <see cref="ChunkRebuildPlanner"/>
/// make one first. The work runs on worker threads; <see cref="Start"/> reports on
/// the main thread. Any failure leaves the whole download to the caller.
/// </summary>
public sealed partial class ChunkRebuild : IDisposable
{
    /// <summary>Ranges in one request at most, which keeps the Range header far below common header limits.</summary>
    public const int DefaultMaxRangesPerRequest = 64;

    /// <summary>How often at most <see cref="Start"/>'s progress callback runs while the rebuild does.</summary>
    public static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);

    // The most bytes the kernel copies in one call, so the trailing MD5 follows closely.
    private const long CopyPieceBytes = 4 << 20;

    private readonly CancellationTokenSource _abort = new();

    // The HTTP service of the world the rebuild was made in: its requests run on workers.
    private readonly HttpService _service = HttpService.Current;
    private readonly ChunkRebuildPlan? _plan;
    private readonly ChunkRebuildPlanner? _planner;
    private long _fetched;
    private long _reused;
    private int _requests;

    // Progress goes to the main thread at most once per interval, and never while an earlier report waits there.
    private CoalescedPost? _report;
    private long _nextReport;

    /// <param name="plan">what to copy and what to fetch, worked out before</param>
    /// <param name="oldPath">the older copy; a missing one only means every chunk is fetched</param>
    public ChunkRebuild(ChunkRebuildPlan plan, string oldPath)
        : this(plan, null, oldPath)
    {
    }

    /// <param name="planner">makes the plan when the rebuild starts (the old copy cut as it is copied, unless its index is kept)</param>
    /// <param name="oldPath">the older copy; a missing one only means every chunk is fetched</param>
    public ChunkRebuild(ChunkRebuildPlanner planner, string oldPath)
        : this(null, planner, oldPath)
    {
    }

    /// <summary>Follows <paramref name="plan"/> when one was worked out before, else has <paramref name="planner"/> make one when it starts.</summary>
    /// <param name="oldPath">the older copy; a missing one only means every chunk is fetched</param>
    public ChunkRebuild(ChunkRebuildPlan? plan, ChunkRebuildPlanner? planner, string oldPath)
    {
        if (plan != null)
        {
            (_plan, Url, TargetPath, ConnectTimeout) = (plan, plan.Url, plan.TargetPath, plan.ConnectTimeout);
            (_fetched, _requests) = (plan.IndexBytes, plan.IndexRequests);
        }
        else
        {
            _planner = planner ?? throw new ArgumentNullException(nameof(planner), "A rebuild needs a plan or a planner.");
            (Url, TargetPath, ConnectTimeout) = (planner.Url, planner.TargetPath, planner.ConnectTimeout);
        }

        OldPath = oldPath;
    }

    public string Url { get; }

    public string OldPath { get; }

    /// <summary>The file to write; chunks already in place there (a rebuild cut short) are kept.</summary>
    public string TargetPath { get; }

    public int MaxRangesPerRequest { get; init; } = DefaultMaxRangesPerRequest;

    /// <summary>
    /// Requests in flight at once after the first (which tells whether the server answers several ranges in one), a
    /// cap of the rebuild's own; without one the server's <see cref="TransferLane"/> bounds them: the rebuild's first
    /// request runs in its <see cref="Slot"/>, and each further one only in a slot the lane has free.
    /// </summary>
    public int MaxRequestsInFlight { get; init; } = int.MaxValue;

    /// <summary>
    /// The slot of the server's lane its owner holds for the rebuild (an update's walk does): its index fetch and its
    /// first range request use it. Without one the rebuild takes its own from <see cref="Batch"/> and gives it back at its end.
    /// </summary>
    public TransferSlot? Slot { get; init; }

    /// <summary>The batch its further requests' slots come from; by default a foreground batch of its server's lane.</summary>
    public TransferBatch? Batch { get; init; }

    /// <summary>The cap its range bytes keep to, with the other bodies sharing it (a background download's); none by default.</summary>
    public ByteRate? Rate { get; init; }

    /// <summary>The range bytes one request asks for at most, unless a single run is longer.</summary>
    public long MaxBytesPerRequest { get; init; } = 32L << 20;

    /// <summary>Free space every write to the target must leave on its disk, as a download's does; one that would leave less ends the rebuild.</summary>
    public long MinFreeBytes { get; init; }

    private TimeSpan ConnectTimeout { get; }

    /// <summary>Set on the main thread when a rebuild started with <see cref="Start"/> has ended.</summary>
    public ChunkRebuildResult? Result { get; private set; }

    /// <summary>
    /// Runs the rebuild on a worker and calls <paramref name="done"/> with its end on the current world's main thread;
    /// <paramref name="progress"/>, there too, with the figures as bytes come, at most every <see cref="ProgressInterval"/>.
    /// Once <paramref name="owner"/> is cancelled (the caller ended) neither is called; the rebuild runs on until aborted.
    /// </summary>
    public ChunkRebuild Start(Action<ChunkRebuildResult>? done = null, Action<ChunkRebuildProgress>? progress = null, CancellationToken owner = default)
    {
        var mainThread = World.Current.MainThread;
        mainThread.CheckMainThread("Starting a rebuild");
        if (progress != null)
        {
            _nextReport = Stopwatch.GetTimestamp() + (long)(ProgressInterval.TotalSeconds * Stopwatch.Frequency);
            _report = mainThread.Coalesce(
                () =>
                {
                    if (Result == null)
                    {
                        progress(new ChunkRebuildProgress(Interlocked.Read(ref _fetched), Interlocked.Read(ref _reused)));
                    }
                },
                owner);
        }

        Worker.Run(
            () => RunAsync(_abort.Token),
            (result, error) =>
            {
                Result = result ?? throw new InvalidOperationException($"The rebuild of {Url} failed unexpectedly.", error);
                if (!owner.IsCancellationRequested)
                {
                    done?.Invoke(result);
                }
            });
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
        var plan = _plan;
        TransferSlot? own = null;
        try
        {
            var batch = Batch ?? _service.LaneOf(_service.Checked(Url)).Open(TransferPriority.Foreground);
            var slot = Slot ?? (own = await batch.TakeAsync(linked.Token));
            if (plan == null)
            {
                plan = await _planner!.MakeAsync(null, linked.Token, slot);
                Interlocked.Add(ref _fetched, plan.IndexBytes);
                Interlocked.Add(ref _requests, plan.IndexRequests);
            }

            md5 = await RebuildAsync(plan, batch, linked.Token);
        }
        catch (OperationCanceledException) when (linked.IsCancellationRequested)
        {
            failure = $"rebuilding {TargetPath} was stopped";
        }
        catch (ChunkRebuildException ex)
        {
            failure = ex.Message;
        }
        catch (Exception ex)
        {
            failure = $"rebuilding {TargetPath} from {Url} failed: {HttpErrors.Describe(ex)}";
        }
        finally
        {
            own?.Release();
        }

        return new ChunkRebuildResult(failure, md5, Interlocked.Read(ref _fetched), Interlocked.Read(ref _reused), Volatile.Read(ref _requests), _sawMultipart)
        {
            Index = failure == null ? plan?.Index : null,
        };
    }

    // Without a sizes file nothing checked the index's size against the disk before the start; each write does.
    private void WriteChunk(SafeFileHandle target, ReadOnlySpan<byte> bytes, long offset)
    {
        EnsureRoom(bytes.Length);
        RandomAccess.Write(target, bytes, offset);
    }

    private void EnsureRoom(long bytes)
    {
        if (MinFreeBytes > 0 && DiskSpace.FreeBytes(TargetPath) - bytes < MinFreeBytes)
        {
            throw new ChunkRebuildException($"rebuilding {TargetPath}: disk full: the write would leave less than {MinFreeBytes >> 20} MiB free on its disk");
        }
    }

    private async Task<string> RebuildAsync(ChunkRebuildPlan plan, TransferBatch batch, CancellationToken cancel)
    {
        var index = plan.Index;
        Storage.OwnFile.RemoveForeign(TargetPath);
        using var target = File.OpenHandle(TargetPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        using var written = new TrailingMd5(index, target);

        // The whole file's MD5 is taken while the chunks go in, not by reading the file once more at the end.
        var copied = new List<int>();
        var md5 = await HashedWhileAsync(written, async () =>
        {
            var existing = RandomAccess.GetLength(target);
            RandomAccess.SetLength(target, index.Size);
            KeepInPlace(index, target, existing, written, cancel);

            // With the old copy's chunks known, what it lacks is fetched while the rest is copied; chunks the copy
            // should have held but did not (changed on disk) follow once the copying is done.
            var fetching = Task.CompletedTask;
            if (plan.Fetch is { } lacking)
            {
                fetching = FetchAsync(index, ChunkPlan.Missing(index, lacking, written.IsWritten), target, written, batch, cancel);
            }

            try
            {
                if (plan.Copy is { } copy)
                {
                    copied = CopyOldChunks(index, copy, target, written, cancel);
                }
                else
                {
                    ReuseOldCopy(index, target, written, cancel);
                }
            }
            finally
            {
                // A failed copy still waits for the fetches, which write into the same file.
                await fetching.ContinueWith(_ => { }, TaskScheduler.Default);
            }

            await fetching;
            await FetchAsync(index, ChunkPlan.Missing(index, written.IsWritten), target, written, batch, cancel);
        }, cancel);

        if (md5 != index.Md5 && copied.Count > 0)
        {
            md5 = await RepairAsync(index, copied, target, batch, cancel);
        }

        return md5 == index.Md5 ? md5 : throw new ChunkRebuildException($"{TargetPath}: rebuilt with md5 {md5}, the index gives {index.Md5}");
    }

    /// <summary>
    /// After a kernel copy whose file came out with another MD5 (the old copy changed on disk since its index was
    /// made): each copied chunk is hashed where it now lies, the ones that differ are fetched, and the file is hashed again.
    /// </summary>
    private async Task<string> RepairAsync(ChunkIndex index, List<int> copied, SafeFileHandle target, TransferBatch batch, CancellationToken cancel)
    {
        var bad = new ConcurrentDictionary<int, bool>();
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = ChunkHashing.HashWorkers };
        Parallel.ForEach(copied, options, () => new byte[Chunker.MaxSize], (i, _, buffer) =>
        {
            var chunk = index.Chunks[i];
            var bytes = buffer.AsSpan(0, chunk.Length);
            if (RandomAccess.Read(target, bytes, chunk.Offset) != chunk.Length || !ChunkHashing.HashMatches(bytes, chunk))
            {
                bad[i] = true;
                Counted(0, -chunk.Length);
            }

            return buffer;
        }, _ => { });

        using var again = new TrailingMd5(index, target);
        for (var i = 0; i < index.Chunks.Count; i++)
        {
            if (!bad.ContainsKey(i))
            {
                again.MarkWritten(i);
            }
        }

        return await HashedWhileAsync(again, () => FetchAsync(index, ChunkPlan.Missing(index, again.IsWritten), target, again, batch, cancel), cancel);
    }

    /// <summary>
    /// Runs <paramref name="md5"/> on a thread of its own while <paramref name="writing"/> puts the chunks in; the
    /// file's MD5 once both are done. A failed write stops the hashing and waits for it before it is thrown on.
    /// </summary>
    private static async Task<string> HashedWhileAsync(TrailingMd5 md5, Func<Task> writing, CancellationToken cancel)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var hashing = Task.Factory.StartNew(() => md5.Run(stop.Token), stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            await writing();
        }
        catch
        {
            stop.Cancel();
            await hashing.ContinueWith(_ => { }, TaskScheduler.Default);
            throw;
        }

        return await hashing;
    }

    /// <summary>Counts bytes fetched or reused, and hands the figures to the main thread when a report is due.</summary>
    private void Counted(long fetched, long reused)
    {
        if (fetched != 0)
        {
            Interlocked.Add(ref _fetched, fetched);
        }

        if (reused != 0)
        {
            Interlocked.Add(ref _reused, reused);
        }

        if (_report is not { } report)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        var due = Volatile.Read(ref _nextReport);
        if (now < due || Interlocked.CompareExchange(ref _nextReport, now + (long)(ProgressInterval.TotalSeconds * Stopwatch.Frequency), due) != due)
        {
            return;
        }

        report.Post();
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
            if (RandomAccess.Read(target, bytes, chunk.Offset) == chunk.Length && ChunkHashing.HashMatches(bytes, chunk))
            {
                written.MarkWritten(i);
                Counted(0, chunk.Length);
            }
        }
    }

    /// <summary>
    /// Copies the chunks <paramref name="copy"/> names from the old copy by the kernel, in the new file's order, chunks
    /// that follow one another in both files in one go; the bytes never pass through the process, and no chunk is
    /// hashed here: the trailing MD5 reads each back once, and a file that comes out wrong is repaired from the chunks'
    /// hashes then. Returns the chunks copied so.
    /// </summary>
    private List<int> CopyOldChunks(ChunkIndex index, IReadOnlyList<Chunk> copy, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        var copied = new List<int>();
        if (!File.Exists(OldPath))
        {
            return copied;
        }

        var pieces = CopyPieces(index, copy, written);
        using var old = File.OpenHandle(OldPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = ChunkHashing.HashWorkers };

        // Taken in file order, so the trailing MD5 follows the copy instead of waiting for one worker's share.
        Parallel.ForEach(Partitioner.Create(pieces, EnumerablePartitionerOptions.NoBuffering), options, piece =>
        {
            EnsureRoom(piece.Length);
            var done = FileRanges.Copy(old, piece.From, target, index.Chunks[piece.First].Offset, piece.Length);

            // The copy runs well ahead of the trailing MD5: its bytes go to disk meanwhile, not in the flush at the end.
            FileRanges.StartWriteBack(target, index.Chunks[piece.First].Offset, done);
            long reused = 0;
            for (var i = piece.First; i < piece.First + piece.Count && reused + index.Chunks[i].Length <= done; i++)
            {
                reused += index.Chunks[i].Length;
                lock (copied)
                {
                    copied.Add(i);
                }

                written.MarkWritten(i);
            }

            Counted(0, reused);
        });
        return copied;
    }

    /// <summary>
    /// The chunks still to write that <paramref name="copy"/> names, in pieces of chunks that follow one another in
    /// both files, small enough for the trailing MD5 to follow closely.
    /// </summary>
    private static List<(int First, int Count, long From, long Length)> CopyPieces(ChunkIndex index, IReadOnlyList<Chunk> copy, TrailingMd5 written)
    {
        var at = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var chunk in copy)
        {
            at.TryAdd(chunk.Sha256, chunk.Offset);
        }

        var pieces = new List<(int First, int Count, long From, long Length)>();
        for (var i = 0; i < index.Chunks.Count; i++)
        {
            var chunk = index.Chunks[i];
            if (written.IsWritten(i) || !at.TryGetValue(chunk.Sha256, out var offset))
            {
                continue;
            }

            if (pieces.Count > 0 && pieces[^1] is var last && last.First + last.Count == i && last.From + last.Length == offset && last.Length + chunk.Length <= CopyPieceBytes)
            {
                pieces[^1] = last with { Count = last.Count + 1, Length = last.Length + chunk.Length };
            }
            else
            {
                pieces.Add((i, 1, offset, chunk.Length));
            }
        }

        return pieces;
    }

    /// <summary>
    /// Cuts the old copy (whose chunks are not known) and copies every wanted chunk it holds, hashing the very bytes
    /// that are written.
    /// </summary>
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

        using var old = new FileStream(OldPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = ChunkHashing.HashWorkers };

        // The cut is serial; the hashing and writing of the chunks it yields is spread over the workers.
        Parallel.ForEach(ChunkHashing.CutChunks(old, cancel), options, () => new byte[32], (piece, _, sha) =>
        {
            var bytes = piece.Buffer.AsSpan(0, piece.Length);
            SHA256.HashData(bytes, sha);
            if (wanted.TryRemove(Convert.ToHexStringLower(sha), out var places))
            {
                foreach (var i in places)
                {
                    WriteChunk(target, bytes, index.Chunks[i].Offset);
                    written.MarkWritten(i);
                    Counted(0, bytes.Length);
                }
            }

            ArrayPool<byte>.Shared.Return(piece.Buffer);
            return sha;
        }, _ => { });
    }
}
