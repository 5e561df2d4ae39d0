using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>How a <see cref="RangeFile"/> answers a Range request.</summary>
public enum RangeAnswer
{
    /// <summary>One range as a 206, several as one multipart/byteranges 206.</summary>
    Multipart,

    /// <summary>One range as a 206; several get the whole file (200), as many static file servers do.</summary>
    OneRangeElseWhole,

    /// <summary>One range as a 206; of several, only the first.</summary>
    FirstRangeOnly,

    /// <summary>Range is ignored: always the whole file.</summary>
    WholeFile,

    /// <summary>Several ranges as a multipart body that sends blank lines for ever instead of its first part.</summary>
    EndlessBlankLines,

    /// <summary>Several ranges as a multipart body whose first part sends header lines for ever.</summary>
    EndlessHeaders,

    /// <summary>Several ranges as a multipart body whose boundary parameter is a quoted string, as HTTP allows.</summary>
    QuotedMultipart,

    /// <summary>Several ranges as a multipart body whose parts do not start with the announced boundary.</summary>
    BrokenMultipart,

    /// <summary>Several ranges as a multipart body each of whose parts has a head (line break, boundary, headers) of exactly <see cref="RangeFile.MaxPartHead"/> bytes.</summary>
    PartHeadsAtTheLimit,

    /// <summary>Several ranges as a multipart body whose first part's head is one byte longer than <see cref="RangeFile.MaxPartHead"/>.</summary>
    PartHeadPastTheLimit,
}

/// <summary>
/// A file served on a <see cref="LoopbackServer"/> route with Range support of a chosen kind, counting the requests,
/// the ranges asked for and the body bytes sent.
/// </summary>
public sealed class RangeFile
{
    private readonly object _gate = new();
    private readonly List<int> _rangesPerRequest = [];
    private long _bodyBytes;

    /// <summary>The longest head a client must take before a part's data: 16 KiB.</summary>
    public const int MaxPartHead = 16 << 10;

    public RangeFile(byte[] bytes, RangeAnswer answer)
    {
        Content = bytes;
        Answer = answer;
    }

    public byte[] Content { get; set; }

    public RangeAnswer Answer { get; set; }

    /// <summary>Per request, the ranges it asked for (0 for a request without Range), in arrival order.</summary>
    public IReadOnlyList<int> RangesPerRequest
    {
        get
        {
            lock (_gate)
            {
                return [.. _rangesPerRequest];
            }
        }
    }

    /// <summary>
    /// When set, the next request that asks for ranges is held unanswered until this completes or the client goes,
    /// and then gets nothing; later requests pass.
    /// </summary>
    public Task? HoldNextRanges { get; set; }

    /// <summary>Body bytes sent, multipart headers included.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>Serves this file at <paramref name="path"/> of <paramref name="server"/>.</summary>
    public RangeFile On(LoopbackServer server, string path)
    {
        server.Handler(path, Handle);
        return this;
    }

    private async Task Handle(HttpContext ctx)
    {
        var bytes = Content;
        var ranges = Parse(ctx.Request.Headers.Range.ToString(), bytes.Length);
        Task? hold;
        lock (_gate)
        {
            _rangesPerRequest.Add(ranges.Count);
            hold = ranges.Count > 0 ? HoldNextRanges : null;
            HoldNextRanges = ranges.Count > 0 ? null : HoldNextRanges;
        }

        if (hold != null)
        {
            await Task.WhenAny(hold, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
            return;
        }

        var whole = ranges.Count == 0 || Answer == RangeAnswer.WholeFile || (ranges.Count > 1 && Answer == RangeAnswer.OneRangeElseWhole);
        if (whole)
        {
            ctx.Response.ContentLength = bytes.Length;
            await Send(ctx, bytes);
            return;
        }

        ctx.Response.StatusCode = 206;
        if (ranges.Count == 1 || Answer == RangeAnswer.FirstRangeOnly)
        {
            var (from, to) = ranges[0];
            ctx.Response.Headers.ContentRange = $"bytes {from}-{to}/{bytes.Length}";
            ctx.Response.ContentLength = to - from + 1;
            await Send(ctx, bytes.AsMemory((int)from, (int)(to - from + 1)));
            return;
        }

        // A quoted boundary may hold characters a bare one may not.
        var boundary = Answer == RangeAnswer.QuotedMultipart ? "parts:0123456789abcdef" : "0123456789abcdef";
        ctx.Response.ContentType = "multipart/byteranges; boundary=" + (Answer == RangeAnswer.QuotedMultipart ? $"\"{boundary}\"" : boundary);
        if (Answer is RangeAnswer.EndlessBlankLines or RangeAnswer.EndlessHeaders)
        {
            await SendForEver(ctx, Answer == RangeAnswer.EndlessHeaders ? $"--{boundary}\r\n" : "", Answer == RangeAnswer.EndlessHeaders ? "X-Pad: x\r\n" : "\r\n");
            return;
        }

        using var body = new MemoryStream();
        foreach (var (from, to) in ranges)
        {
            var start = Answer == RangeAnswer.BrokenMultipart ? "--not" + boundary : "--" + boundary;
            var head = $"\r\n{start}\r\nContent-Type: application/octet-stream\r\nContent-Range: bytes {from}-{to}/{bytes.Length}\r\n";
            var padTo = Answer switch
            {
                RangeAnswer.PartHeadsAtTheLimit => MaxPartHead,
                RangeAnswer.PartHeadPastTheLimit when body.Length == 0 => MaxPartHead + 1,
                _ => 0,
            };
            body.Write(Encoding.ASCII.GetBytes(head + Padding(padTo - head.Length - 2) + "\r\n"));
            body.Write(bytes, (int)from, (int)(to - from + 1));
        }

        body.Write(Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n"));
        ctx.Response.ContentLength = body.Length;
        await Send(ctx, body.ToArray());
    }

    /// <summary>Header lines of exactly <paramref name="bytes"/> bytes, none longer than a client's line limit; none for 0 or less.</summary>
    private static string Padding(int bytes)
    {
        const string name = "X-Pad: ";
        var lines = new StringBuilder();
        while (bytes > 0)
        {
            // Each line takes its name and line break besides its value, and leaves room for a last line.
            var value = Math.Min(bytes - name.Length - 2, 4000);
            if (bytes - (value + name.Length + 2) is > 0 and < 10)
            {
                value -= 10;
            }

            lines.Append(name).Append('x', value).Append("\r\n");
            bytes -= value + name.Length + 2;
        }

        return lines.ToString();
    }

    /// <summary>Sends <paramref name="head"/>, then <paramref name="line"/> again and again until the client goes.</summary>
    private async Task SendForEver(HttpContext ctx, string head, string line)
    {
        await Send(ctx, Encoding.ASCII.GetBytes(head));
        var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(line, 4096 / line.Length)));
        try
        {
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                await Send(ctx, block);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The client gave up on the body, as it should.
        }
    }

    private async Task Send(HttpContext ctx, ReadOnlyMemory<byte> body)
    {
        Interlocked.Add(ref _bodyBytes, body.Length);
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>The ranges of a "bytes=A-B,C-D" header, as first and last byte; empty when there is no such header.</summary>
    private static List<(long From, long To)> Parse(string header, long length)
    {
        var ranges = new List<(long, long)>();
        if (!header.StartsWith("bytes=", StringComparison.Ordinal))
        {
            return ranges;
        }

        foreach (var item in header[6..].Split(',', StringSplitOptions.TrimEntries))
        {
            var dash = item.IndexOf('-', StringComparison.Ordinal);
            var from = long.Parse(item[..dash], CultureInfo.InvariantCulture);
            var to = dash == item.Length - 1 ? length - 1 : Math.Min(length - 1, long.Parse(item[(dash + 1)..], CultureInfo.InvariantCulture));
            ranges.Add((from, to));
        }

        return ranges;
    }
}
