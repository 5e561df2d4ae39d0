namespace Engine.Logging;

/// <summary>
/// The lines one thread logs, held back to be written later where they belong. Work moved off the main thread logs
/// into one, and the main thread writes it when it takes the work's result, so the log reads as it did when the
/// work ran in the frame.
/// </summary>
public sealed class LogCapture : IDisposable
{
    [ThreadStatic]
    private static LogCapture? _current;

    private readonly List<(LogLevel Level, string Message, LogReach Reach)> _lines = [];
    private readonly LogCapture? _outer;
    private bool _holding = true;
    private int _written;

    private LogCapture(LogCapture? outer) => _outer = outer;

    /// <summary>Holds back every line the calling thread logs until the capture is disposed, on that same thread.</summary>
    public static LogCapture Begin() => _current = new LogCapture(_current);

    public IEnumerable<(LogLevel Level, string Message)> Lines => _lines.Select(l => (l.Level, l.Message));

    /// <summary>Writes the held lines, in order, to the log; lines already written are not written again.</summary>
    public void WriteOut()
    {
        for (; _written < _lines.Count; _written++)
        {
            Log.Write(_lines[_written].Level, _lines[_written].Message, _lines[_written].Reach);
        }
    }

    /// <summary>Stops holding this thread's lines; what was held stays for <see cref="WriteOut"/>.</summary>
    public void Dispose()
    {
        if (_holding && ReferenceEquals(_current, this))
        {
            _current = _outer;
        }

        _holding = false;
    }

    internal static bool Hold(LogLevel level, string message, LogReach reach)
    {
        var capture = _current;
        if (capture == null)
        {
            return false;
        }

        capture._lines.Add((level, message, reach));
        return true;
    }
}
