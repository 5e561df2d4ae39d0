/*
 * Stores each message with its level in a list that also serves as its own lock, and answers reads
 * from copies of it.
 */
namespace Engine.Logging;

/// <summary>Keeps lines in memory, for tests that read what was logged.</summary>
public sealed class MemorySink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>
    /// The message is kept raw, without the "[error] " style prefix or escaping the console and
    /// file sinks add.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Filters a fresh snapshot per access, outside the lock, so later writes or a Clear don't
    /// alter it.
    /// </summary>
    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}
