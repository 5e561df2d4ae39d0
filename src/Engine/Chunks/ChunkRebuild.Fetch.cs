using System.Net;
using System.Net.Http.Headers;
using Engine.Net;
using Microsoft.Win32.SafeHandles;

namespace Engine.Chunks;

// Fetching the missing runs: Range requests, their answers checked chunk by chunk and written in place.
public sealed partial class ChunkRebuild
{
    // Until an answer says otherwise, several ranges go in one request.
    private volatile bool _multipartOk = true;
    private volatile bool _sawMultipart;

    private async Task FetchAsync(ChunkIndex index, List<ChunkRun> runs, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        if (runs.Count == 0)
        {
            return;
        }

        // The first answer tells whether the server takes several ranges at once; the rest are grouped accordingly.
        var first = Batches(runs, MaxRangesPerRequest).First();
        await FetchBatchAsync(index, first, target, written, cancel);
        var rest = Batches(runs.Skip(first.Count).ToList(), _multipartOk ? MaxRangesPerRequest : 1).ToList();
        await Parallel.ForEachAsync(rest, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, MaxRequestsInFlight), CancellationToken = cancel },
            async (batch, token) => await FetchBatchAsync(index, batch, target, written, token));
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
                throw new RebuildException($"{Url} answered a Range request with something else than its range");
            }
        }
    }

    /// <returns>how many runs of <paramref name="batch"/>, from the first, the answer held</returns>
    private async Task<int> RequestAsync(ChunkIndex index, List<ChunkRun> batch, SafeFileHandle target, TrailingMd5 written, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, Url);
        message.Headers.Range = new RangeHeaderValue();
        foreach (var run in batch)
        {
            message.Headers.Range.Ranges.Add(new RangeItemHeaderValue(run.Offset, run.Offset + run.Length - 1));
        }

        message.Options.Set(HttpConnections.ConnectTimeoutKey, ConnectTimeout);
        Interlocked.Increment(ref _requests);
        using var answer = await HttpTransport.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (answer.StatusCode == HttpStatusCode.OK)
        {
            // A server may answer several ranges with the whole file: ask again one range at a time. One range
            // answered with the whole file means no Range support at all.
            if (batch.Count > 1)
            {
                _multipartOk = false;
                return 0;
            }

            throw new RebuildException($"{Url} answered 200 to a Range request: the server does not send parts of files");
        }

        if (answer.StatusCode != HttpStatusCode.PartialContent)
        {
            throw new RebuildException(HttpErrors.Status(Url, (int)answer.StatusCode, answer.ReasonPhrase));
        }

        var boundary = RangeBody.Boundary(answer.Content.Headers.ContentType);
        await using var stream = await answer.Content.ReadAsStreamAsync(cancel);
        using var body = RangeBody.Open(stream, boundary, cancel);
        if (boundary == null)
        {
            var range = answer.Content.Headers.ContentRange is { From: { } from, To: { } to } ? (from, to) : RangeBody.ParseContentRange(null);
            if (batch.Count > 1)
            {
                _multipartOk = false;
            }

            await ReadRunAsync(index, batch[0], range, body, target, written);
            return 1;
        }

        _sawMultipart = true;
        foreach (var run in batch)
        {
            var range = await body.NextPartAsync() ?? throw new RebuildException($"{Url} sent {batch.IndexOf(run)} of the {batch.Count} ranges asked for");
            await ReadRunAsync(index, run, range, body, target, written);
        }

        return batch.Count;
    }

    /// <summary>Reads one run's bytes, checks each chunk's hash and writes it in place.</summary>
    private async Task ReadRunAsync(ChunkIndex index, ChunkRun run, (long First, long Last) range, RangeBody body, SafeFileHandle target, TrailingMd5 written)
    {
        if (range.First != run.Offset || range.Last != run.Offset + run.Length - 1)
        {
            throw new RebuildException($"{Url} sent bytes {range.First}-{range.Last} for the range {run.RangeText}");
        }

        var buffer = new byte[Chunker.MaxSize];
        for (var i = run.First; i < run.First + run.Count; i++)
        {
            var chunk = index.Chunks[i];
            var bytes = buffer.AsMemory(0, chunk.Length);
            await body.ReadExactlyAsync(bytes);
            if (!HashMatches(bytes.Span, chunk))
            {
                throw new RebuildException($"{Url}: the bytes {chunk.Offset}-{chunk.Offset + chunk.Length - 1} do not have the hash the index gives");
            }

            RandomAccess.Write(target, bytes.Span, chunk.Offset);
            written.MarkWritten(i);
            Interlocked.Add(ref _fetched, chunk.Length);
        }
    }
}
