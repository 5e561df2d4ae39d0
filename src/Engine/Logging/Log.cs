namespace Engine.Logging;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>Receives every log line; sinks must be cheap, they run on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log at two levels, information and error.</summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [new ConsoleSink()];

    internal static void ResetForTests() => SetSinks(new ConsoleSink());

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink, for hosts that decide where the log goes (tests, quiet runs).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (_gate)
        {
            _sinks = sinks.ToArray();
        }
    }

    internal static string Format(LogLevel level, string message) =>
        level == LogLevel.Error ? "[error] " + message : "[info] " + message;
}

/// <summary>Writes information lines to standard output and errors to standard error.</summary>
public sealed class ConsoleSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = Printable(Log.Format(level, message));
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }

    /// <summary>
    /// Control characters other than tab and line breaks shown as \xNN: logged file contents can hold terminal
    /// escape sequences that would otherwise act on the terminal.
    /// </summary>
    public static string Printable(string line)
    {
        var i = 0;
        while (i < line.Length && !IsControl(line[i]))
        {
            i++;
        }

        if (i == line.Length)
        {
            return line;
        }

        var text = new System.Text.StringBuilder(line.Length + 16).Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            var c = line[i];
            if (IsControl(c))
            {
                text.Append("\\x").Append(((int)c).ToString("X2"));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    private static bool IsControl(char c) => (c < 0x20 && c != '\t' && c != '\n' && c != '\r') || (c >= 0x7F && c <= 0x9F);
}

/// <summary>Appends every line to a file, flushed per line so a crash keeps what was logged; control characters as on the console.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileSink(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer.WriteLine(ConsoleSink.Printable(Log.Format(level, message)));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}

/// <summary>Keeps lines in memory, for tests that read what was logged.</summary>
public sealed class MemorySink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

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

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}
