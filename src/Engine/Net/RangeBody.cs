using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
namespace Engine.Net;

/// <summary>
/// Reads the answer to a Range request: the one range of a 206, or the parts of a multipart/byteranges body, each
/// read within the body idle limit.
/// </summary>
public sealed class RangeBody : IDisposable
{
    private const int MaxLine = 4096;

    /// <summary>The most bytes of blank lines and headers before a part's data; an endless preamble or header block ends the read.</summary>
    public const int MaxPartHead = 16 << 10;

    private readonly Stream _body;
    private readonly CancellationTokenSource _idle;
    private readonly CancellationToken _cancel;
    private readonly TimeSpan _idleLimit;
    private readonly byte[] _buffer = new byte[65536];
    private readonly string? _boundary;
    private (long First, long Last)? _single;
    private int _start;
    private int _end;
    private int _headBytes;

    private RangeBody(Stream body, string? boundary, (long, long)? single, TimeSpan idleLimit, CancellationToken cancel)
    {
        _idleLimit = idleLimit;
        _body = body;
        _boundary = boundary;
        _single = single;
        _cancel = cancel;
        _idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
    }

    /// <summary>True when the body holds several parts, each with its own range.</summary>
    public bool IsMultipart => _boundary != null;

    /// <summary>The boundary of a multipart/byteranges answer, or null for an answer of one range.</summary>
    /// <exception cref="InvalidDataException">multipart without a boundary</exception>
    internal static string? Boundary(MediaTypeHeaderValue? type)
    {
        if (type?.MediaType is not { } media || !media.Equals("multipart/byteranges", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var boundary = type.Parameters.FirstOrDefault(p => p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase))?.Value?.Trim('"');
        return string.IsNullOrEmpty(boundary) ? throw new InvalidDataException("a multipart/byteranges answer without a boundary") : boundary;
    }

    /// <summary>
    /// A multipart/byteranges body with <paramref name="boundary"/>, or without one the body of the one range
    /// <paramref name="single"/>; each read within <paramref name="idleLimit"/>.
    /// </summary>
    internal static RangeBody Open(Stream body, string? boundary, (long First, long Last)? single, TimeSpan idleLimit, CancellationToken cancel) =>
        new(body, boundary, single, idleLimit, cancel);

    /// <summary>The first and last byte of a Content-Range value "bytes A-B/TOTAL".</summary>
    /// <exception cref="InvalidDataException">not such a value</exception>
    internal static (long First, long Last) ParseContentRange(string? value)
    {
        var text = value?.Trim() ?? "";
        if (text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            var slash = text.IndexOf('/', StringComparison.Ordinal);
            var dash = text.IndexOf('-', StringComparison.Ordinal);
            if (dash > 6 && slash > dash
                && long.TryParse(text.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                && long.TryParse(text.AsSpan(dash + 1, slash - dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var last)
                && last >= first)
            {
                return (first, last);
            }
        }

        throw new InvalidDataException($"Content-Range \"{value}\" is not a range of bytes");
    }

    /// <summary>The range of the next part, its headers read; null after the closing boundary (after the one range of a single-range answer).</summary>
    /// <exception cref="InvalidDataException">the body is not well-formed multipart/byteranges</exception>
    public async ValueTask<(long First, long Last)?> NextPartAsync()
    {
        if (_boundary == null)
        {
            // The answer of one range is its own only part.
            var single = _single;
            _single = null;
            return single;
        }

        // A part's data ends with the line break before the next boundary, and a preamble may come before the first.
        _headBytes = 0;
        string line;
        do
        {
            line = await ReadLineAsync();
        }
        while (line.Length == 0);

        if (line == "--" + _boundary + "--")
        {
            return null;
        }

        if (line != "--" + _boundary)
        {
            throw new InvalidDataException($"a multipart/byteranges part starts with \"{Shorten(line)}\", not its boundary");
        }

        (long, long)? range = null;
        while ((line = await ReadLineAsync()).Length > 0)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals("Content-Range", StringComparison.OrdinalIgnoreCase))
            {
                range = ParseContentRange(line[(colon + 1)..]);
            }
        }

        return range ?? throw new InvalidDataException("a multipart/byteranges part without a Content-Range");
    }

    /// <summary>Fills <paramref name="into"/> from the body.</summary>
    /// <exception cref="InvalidDataException">the body ends first</exception>
    public async ValueTask ReadExactlyAsync(Memory<byte> into)
    {
        var buffered = Math.Min(_end - _start, into.Length);
        _buffer.AsMemory(_start, buffered).CopyTo(into);
        _start += buffered;
        for (var at = buffered; at < into.Length;)
        {
            var read = await HttpTransport.ReadAsync(_body, into[at..], _idleLimit, _idle, _cancel);
            if (read == 0)
            {
                throw new InvalidDataException($"the body ended {into.Length - at} bytes before the range did");
            }

            at += read;
        }
    }

    public void Dispose() => _idle.Dispose();

    private static string Shorten(string line) => line.Length > 80 ? line[..80] + "..." : line;

    private async ValueTask<string> ReadLineAsync()
    {
        var text = new StringBuilder();
        while (true)
        {
            for (; _start < _end; _start++)
            {
                var b = _buffer[_start];
                if (++_headBytes > MaxPartHead)
                {
                    throw new InvalidDataException($"a multipart/byteranges part's preamble and headers run on past {MaxPartHead} bytes");
                }

                if (b == '\n')
                {
                    _start++;
                    return text.ToString().TrimEnd('\r');
                }

                text.Append((char)b);
            }

            if (text.Length > MaxLine)
            {
                throw new InvalidDataException("a multipart/byteranges header line runs on past 4096 bytes");
            }

            _start = 0;
            _end = await HttpTransport.ReadAsync(_body, _buffer, _idleLimit, _idle, _cancel);
            if (_end == 0)
            {
                throw new InvalidDataException("the multipart/byteranges body ended before its closing boundary");
            }
        }
    }
}
