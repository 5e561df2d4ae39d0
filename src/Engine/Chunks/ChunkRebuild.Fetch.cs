using System.Collections.Concurrent;
using System.Net;
using Engine.Net;
using Microsoft.Win32.SafeHandles;

namespace Engine.Chunks;

// Fetching the missing runs: Range requests, their answers checked chunk by chunk and written in place.
public sealed partial class ChunkRebuild
{
    // Until an answer says otherwise, several ranges go in one request.
    private volatile bool _multipartOk = true;
    private volatile bool _sawMultipart;

    private async Task FetchAsync(ChunkIndex index, List<ChunkRun> runs, SafeFileHandle target, TrailingMd5 written, TransferBatch batch, CancellationToken cancel)
    {
        if (runs.Count == 0)
        {
            return;
        }

        // The first answer tells whether the server takes several ranges at once; the rest are grouped accordingly.
        var first = Batches(runs, MaxRangesPerRequest).First();
        await FetchBatchAsync(index, first, target, written, cancel);
        var rest = new ConcurrentQueue<List<ChunkRun>>(Batches(runs.Skip(first.Count).ToList(), _multipartOk ? MaxRangesPerRequest : 1));
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var fetchers = new List<Task>();
        var gate = new object();

        // One fetcher runs in the slot the rebuild holds; each further one only in a slot the lane has free, taken
        // when one ends, so the rebuild never waits for a slot while it holds one.
        void Widen()
        {
            lock (gate)
            {
                while (fetchers.Count < MaxRequestsInFlight && !rest.IsEmpty && !failed.IsCancellationRequested && batch.TryTake() is { } slot)
                {
                    fetchers.Add(Fetcher(slot));
                }
            }
        }

        async Task Fetcher(TransferSlot? own)
        {
            try
            {
                while (rest.TryDequeue(out var next))
                {
                    await FetchBatchAsync(index, next, target, written, failed.Token);
                    Widen();
                }
            }
            catch
            {
                // The first failure ends the others: the rebuild fails as a whole.
                failed.Cancel();
                throw;
            }
            finally
            {
                own?.Release();
            }
        }

        lock (gate)
        {
            fetchers.Add(Fetcher(null));
        }

        Widen();
        await WhenAllOfGrowingAsync(fetchers, gate);
    }

    /// <summary>Waits for every task of <paramref name="tasks"/>, which grows while it waits (under <paramref name="gate"/>).</summary>
    private static async Task WhenAllOfGrowingAsync(List<Task> tasks, object gate)
    {
        for (var seen = 0; ; )
        {
            Task[] running;
            lock (gate)
            {
                if (seen == tasks.Count)
                {
                    break;
                }

                running = [.. tasks];
                seen = running.Length;
            }

            try
            {
                await Task.WhenAll(running);
            }
            catch when (running.Select(t => t.Exception?.InnerException).FirstOrDefault(e => e is not null and not OperationCanceledException) is { } cause)
            {
                // The failure that ended the others, not one of theirs it cancelled.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(cause);
            }
        }
    }

    /// <summary>Runs in order, grouped by at most <paramref name="ranges"/> and about <see cref="MaxBytesPerRequest"/> per request.</summary>
    private IEnumerable<List<ChunkRun>> Batches(List<ChunkRun> runs, int ranges)
    {
        var batch = new List<ChunkRun>();
        long bytes = 0;
        foreach (var run in runs)
        {
            if (batch.Count > 0 && (batch.Count == ranges || bytes + run.Length > MaxBytesPerRequest))
            {
                yield return batch;
                batch = [];
                bytes = 0;
            }

            batch.Add(run);
            bytes += run.Length;
        }

        if (batch.Count > 0)
        {
            yield return batch;
        }
    }

    /// <summary>Fetches every run of <paramref name="batch"/>, one by one once the server has shown it answers one range per request.</summary>
    private async Task FetchBatchAsync(ChunkIndex index, List<ChunkRun> batch, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        var served = await RequestAsync(index, batch, target, written, cancel);
        foreach (var run in batch.Skip(served))
        {
            if (await RequestAsync(index, [run], target, written, cancel) == 0)
            {
                throw new ChunkRebuildException($"{Url} answered a Range request with something else than its range");
            }
        }
    }

    /// <returns>how many runs of <paramref name="batch"/>, from the first, the answer held</returns>
    private async Task<int> RequestAsync(ChunkIndex index, List<ChunkRun> batch, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        Interlocked.Increment(ref _requests);
        using var answer = await RangeRequest.SendAsync(_service, Url, batch.Select(r => (r.Offset, r.Offset + r.Length - 1)), ConnectTimeout, cancel);
        if (answer.StatusCode == HttpStatusCode.OK)
        {
            // A server may answer several ranges with the whole file: ask again one range at a time. One range
            // answered with the whole file means no Range support at all.
            if (batch.Count > 1)
            {
                _multipartOk = false;
                return 0;
            }

            throw new ChunkRebuildException($"{Url} answered 200 to a Range request: the server does not send parts of files");
        }

        var body = answer.Body ?? throw new ChunkRebuildException(HttpErrors.Status(Url, (int)answer.StatusCode, answer.ReasonPhrase));
        if (!body.IsMultipart)
        {
            if (batch.Count > 1)
            {
                _multipartOk = false;
            }

            await ReadRunAsync(index, batch[0], (await body.NextPartAsync())!.Value, body, target, written, cancel);
            return 1;
        }

        _sawMultipart = true;
        foreach (var run in batch)
        {
            var range = await body.NextPartAsync() ?? throw new ChunkRebuildException($"{Url} sent {batch.IndexOf(run)} of the {batch.Count} ranges asked for");
            await ReadRunAsync(index, run, range, body, target, written, cancel);
        }

        return batch.Count;
    }

    /// <summary>Reads one run's bytes, checks each chunk's hash and writes it in place.</summary>
    private async Task ReadRunAsync(ChunkIndex index, ChunkRun run, (long First, long Last) range, RangeBody body, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        if (range.First != run.Offset || range.Last != run.Offset + run.Length - 1)
        {
            throw new ChunkRebuildException($"{Url} sent bytes {range.First}-{range.Last} for the range {run.RangeText}");
        }

        var buffer = new byte[Chunker.MaxSize];
        for (var i = run.First; i < run.First + run.Count; i++)
        {
            var chunk = index.Chunks[i];
            var bytes = buffer.AsMemory(0, chunk.Length);
            await body.ReadExactlyAsync(bytes);
            if (!ChunkHashing.HashMatches(bytes.Span, chunk))
            {
                throw new ChunkRebuildException($"{Url}: the bytes {chunk.Offset}-{chunk.Offset + chunk.Length - 1} do not have the hash the index gives");
            }

            WriteChunk(target, bytes.Span, chunk.Offset);
            written.MarkWritten(i);
            Counted(chunk.Length, 0);
            if (Rate is { } rate)
            {
                await rate.WaitAsync(chunk.Length, cancel);
            }
        }
    }
}
