using Engine.Net;

namespace Engine.Chunks;

/// <summary>
/// Works out the rebuild of a new version of a file from an older local copy: fetches the new version's chunk index
/// (unless given), refuses one that does not describe the file the caller expects, and takes the old copy's chunks
/// from its kept index or by cutting it. Makes an immutable <see cref="ChunkRebuildPlan"/>; fetches no file bytes.
/// </summary>
public sealed class ChunkRebuildPlanner
{
    /// <summary>The largest index read, enough for a bundle of about 90 GiB.</summary>
    private const int MaxIndexBytes = 64 << 20;

    // The HTTP service of the world the planner was made in: its index fetch runs on workers.
    private readonly HttpService _service = HttpService.Current;

    /// <param name="url">the new file's absolute URL, which must answer Range requests</param>
    /// <param name="targetPath">the file the rebuild writes, named in its failures</param>
    /// <exception cref="UriFormatException">the URL is not absolute</exception>
    /// <exception cref="ArgumentException">the network policy refuses the URL</exception>
    public ChunkRebuildPlanner(string url, string targetPath)
    {
        Url = _service.Checked(url).AbsoluteUri;
        TargetPath = targetPath;
    }

    public string Url { get; }

    public string TargetPath { get; }

    /// <summary>The new file's index, when the caller has it; otherwise it is fetched from <see cref="IndexUrl"/>.</summary>
    public ChunkIndex? Index { get; init; }

    /// <summary>Where the new file's index is served ("NAME.chunks" beside it).</summary>
    public string? IndexUrl { get; init; }

    /// <summary>The index at <see cref="IndexUrl"/> being fetched already (<see cref="StartIndexRead"/>); taken instead of asking again.</summary>
    public Task<(ChunkIndex Index, long Bytes)>? IndexRead { get; init; }

    /// <summary>The old copy's index as it was kept when that copy was installed; without one the copy is read.</summary>
    public ChunkIndex? OldIndex { get; init; }

    /// <summary>The MD5 the file must have (the digest list's); an index that gives another one is refused.</summary>
    public string? ExpectedMd5 { get; init; }

    /// <summary>The size the file must have (the sizes file's); an index that gives another one is refused.</summary>
    public long? ExpectedBytes { get; init; }

    public TimeSpan ConnectTimeout { get; init; } = HttpLimits.Connect;

    /// <summary>The priority its index fetch takes a slot of the server's <see cref="TransferLane"/> at.</summary>
    public TransferPriority Priority { get; init; } = TransferPriority.Foreground;

    /// <summary>
    /// The plan, with the old copy's chunks from <see cref="OldIndex"/>, else cut from <paramref name="oldCopy"/> (the
    /// copy's place now, which may differ from where the rebuild reads it later), else left for the rebuild to cut.
    /// </summary>
    /// <exception cref="ChunkRebuildException">it cannot be done: the cause names the URL or file</exception>
    public async Task<ChunkRebuildPlan> PlanAsync(string? oldCopy = null, CancellationToken cancel = default)
    {
        try
        {
            return await MakeAsync(oldCopy, cancel);
        }
        catch (Exception ex) when (ex is not OperationCanceledException and not ChunkRebuildException)
        {
            throw new ChunkRebuildException($"planning the rebuild of {TargetPath} from {Url} failed: {HttpErrors.Describe(ex)}");
        }
    }

    /// <summary>The plan, failures as they come (a checked refusal as <see cref="ChunkRebuildException"/>).</summary>
    /// <param name="within">a slot the caller holds (a rebuild's), which the index fetch uses rather than waiting for another</param>
    internal async Task<ChunkRebuildPlan> MakeAsync(string? oldCopy, CancellationToken cancel, TransferSlot? within = null)
    {
        var (index, bytes, requests) = Index is { } given ? (given, 0L, 0) : await FetchIndexAsync(within, cancel);
        Checked(index);
        var old = OldIndex;
        if (old == null && oldCopy != null)
        {
            using var stream = new FileStream(oldCopy, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            old = ChunkHashing.CutAndHash(stream, cancel);
        }

        return new ChunkRebuildPlan(Url, TargetPath, index, old, bytes, requests, ConnectTimeout);
    }

    /// <summary>Refuses an index that does not describe the file the digest list and the sizes file name.</summary>
    private void Checked(ChunkIndex index)
    {
        if (ExpectedMd5 != null && !string.Equals(index.Md5, ExpectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            throw new ChunkRebuildException($"{IndexUrl ?? "the index"} gives md5 {index.Md5}, the digest list {ExpectedMd5}");
        }

        if (ExpectedBytes is { } size && index.Size != size)
        {
            throw new ChunkRebuildException($"{IndexUrl ?? "the index"} gives {index.Size} bytes, the sizes file {size}");
        }

        if (index.Chunks.FirstOrDefault(c => c.Length > Chunker.MaxSize) is { Length: > 0 } huge)
        {
            throw new ChunkRebuildException($"{IndexUrl ?? "the index"}: a chunk of {huge.Length} bytes at {huge.Offset}, more than a chunk may hold");
        }
    }

    /// <summary>
    /// Starts fetching the index at <paramref name="url"/> for a planner to take later as <see cref="IndexRead"/>, so the
    /// request need not wait for what the plan waits for; failures come as the planner's own fetch would give them.
    /// </summary>
    public static Task<(ChunkIndex Index, long Bytes)> StartIndexRead(string url, TimeSpan connectTimeout, TransferPriority priority = TransferPriority.Foreground)
    {
        var service = HttpService.Current;
        var read = Task.Run(() => FetchIndexAsync(service, url, connectTimeout, priority, default, null));

        // Read ahead for a plan that may never be made: its failure is the plan's to report, not an unobserved one.
        _ = read.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return read;
    }

    private async Task<(ChunkIndex Index, long Bytes, int Requests)> FetchIndexAsync(TransferSlot? within, CancellationToken cancel)
    {
        var url = IndexUrl ?? throw new InvalidOperationException("A rebuild needs an index or the URL of one.");
        var (index, bytes) = IndexRead != null ? await IndexRead.WaitAsync(cancel) : await FetchIndexAsync(_service, url, ConnectTimeout, Priority, cancel, within);
        return (index, bytes, 1);
    }

    /// <summary>
    /// The chunk index served at <paramref name="url"/>, and its size in bytes; its request takes a slot of the server's
    /// lane at <paramref name="priority"/>, unless it runs <paramref name="within"/> one the caller holds.
    /// </summary>
    /// <exception cref="ChunkRebuildException">an error status, an index too large, or bytes that are not an index</exception>
    public static Task<(ChunkIndex Index, long Bytes)> FetchIndexAsync(string url, TimeSpan connectTimeout, TransferPriority priority = TransferPriority.Foreground,
        CancellationToken cancel = default, TransferSlot? within = null) => FetchIndexAsync(HttpService.Current, url, connectTimeout, priority, cancel, within);

    private static async Task<(ChunkIndex Index, long Bytes)> FetchIndexAsync(HttpService service, string url, TimeSpan connectTimeout, TransferPriority priority,
        CancellationToken cancel, TransferSlot? within)
    {
        var (bytes, problem) = await FileFetch.GetAsync(service, url, connectTimeout, MaxIndexBytes, priority, within, cancel);
        if (bytes == null)
        {
            throw new ChunkRebuildException(problem!);
        }

        try
        {
            return (ChunkIndex.Parse(bytes, url), bytes.Length);
        }
        catch (Bundles.BundleException ex)
        {
            throw new ChunkRebuildException(ex.Message);
        }
    }
}
