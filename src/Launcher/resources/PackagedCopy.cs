using System.Text;
using Engine.Runtime;
using Engine.Storage;

namespace Downloader;

/// <summary>
/// Copies packaged files into the data folder on worker threads, several at once, streamed in blocks so memory stays
/// bounded whatever a file's size; each outcome is posted to the main thread, which takes them in list order.
/// </summary>
internal sealed class PackagedCopy
{
    /// <summary>Files read and written at the same time.</summary>
    internal const int InFlight = 8;

    /// <summary>How much of a copied file's text its log line shows.</summary>
    internal const int LoggedChars = 200;

    private const int Block = 1 << 20;
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly IReadOnlyList<string> _names;
    private readonly string _from;
    private readonly string _to;
    private readonly ReaderWriterLockSlim _writeLock;
    private readonly Outcome?[] _outcomes;
    private World? _world;
    private int _next = -1;

    /// <summary>One file's result: the start of its text and its size, or the error line to log.</summary>
    internal sealed record Outcome(string Head, long Size, string? Error, bool Empty);

    /// <param name="from">folder the names are read from</param>
    /// <param name="to">folder they are written to</param>
    /// <param name="writeLock">held in write mode around every block written</param>
    public PackagedCopy(IReadOnlyList<string> names, string from, string to, ReaderWriterLockSlim writeLock)
    {
        _names = names;
        _from = from;
        _to = to;
        _writeLock = writeLock;
        _outcomes = new Outcome?[names.Count];
    }

    /// <summary>Starts the workers; call on the main thread of the world that takes the outcomes.</summary>
    public void Start()
    {
        _world = World.Current;
        for (var i = 0; i < Math.Min(InFlight, _names.Count); i++)
        {
            Task.Run(Work);
        }
    }

    /// <summary>The outcome of file <paramref name="index"/> once its copy has ended and the news came; null before. Main thread.</summary>
    public Outcome? Take(int index) => _outcomes[index];

    /// <summary>The text of a log line: the first characters of the content read as text, then the file's size.</summary>
    public static string Describe(Outcome outcome) => Engine.Logging.ConsoleSink.OneLine(outcome.Head) + " (" + outcome.Size + " bytes)";

    private void Work()
    {
        int i;
        while ((i = Interlocked.Increment(ref _next)) < _names.Count)
        {
            var index = i;
            var outcome = Copy(_from + _names[i], _to + _names[i]);
            _world!.Post(() => _outcomes[index] = outcome);
        }
    }

    private Outcome Copy(string source, string target)
    {
        FileStream input;
        try
        {
            input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Outcome("", 0, null, Empty: true);
        }

        using (input)
        {
            var buffer = new byte[Math.Min(Block, Math.Max(1, input.Length))];
            int read;
            try
            {
                read = input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            }
            catch (IOException)
            {
                return new Outcome("", 0, null, Empty: true);
            }

            // Empty as text, like a file holding only a byte-order mark: nothing is written, as for a missing file.
            var head = Head(buffer.AsSpan(0, read));
            if (head.Length == 0)
            {
                return new Outcome("", 0, null, Empty: true);
            }

            try
            {
                long size = 0;
                using var output = OwnFile.Open(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                while (read > 0)
                {
                    WriteBlock(output, buffer.AsSpan(0, read));
                    size += read;
                    read = input.Read(buffer);
                }

                // The copy flushes all files in one go before its key can say it is done.
                return new Outcome(head, size, null, Empty: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new Outcome("", 0, $"Cannot write {target}: {ex.Message}", Empty: false);
            }
        }
    }

    private void WriteBlock(FileStream output, ReadOnlySpan<byte> block)
    {
        _writeLock.EnterWriteLock();
        try
        {
            output.Write(block);
        }
        finally
        {
            _writeLock.ExitWriteLock();
        }
    }

    // The content read as UTF-8 text, byte-order mark dropped, cut to LoggedChars without splitting a surrogate pair.
    private static string Head(ReadOnlySpan<byte> start)
    {
        if (start.StartsWith(ByteOrderMark))
        {
            start = start[ByteOrderMark.Length..];
        }

        var text = Encoding.UTF8.GetString(start[..Math.Min(start.Length, LoggedChars * 4)]);
        if (text.Length <= LoggedChars)
        {
            return text;
        }

        var cut = char.IsHighSurrogate(text[LoggedChars - 1]) ? LoggedChars - 1 : LoggedChars;
        return text[..cut];
    }
}
