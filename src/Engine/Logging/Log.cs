namespace Engine.Logging;

/// <summary>The engine's log at the levels information and error, with warnings between them.</summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [new ConsoleSink { Verbose = true }];

    internal static void ResetForTests() => SetSinks(new ConsoleSink { Verbose = true });

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An information line a person at the console acts on, shown there without --verbose.</summary>
    public static void Note(string message) => Write(LogLevel.Info, message, LogReach.People);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error line the log keeps where a later line (a launch failure) says the same to the console with its cause.</summary>
    public static void ErrorDetail(string message) => Write(LogLevel.Error, message, LogReach.Detail);

    /// <summary>A choice that works but weakens something (a check switched off for development); shown like an error, not counted as one.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Write(LogLevel level, string message) => Write(level, message, DefaultReach(level));

    public static void Write(LogLevel level, string message, LogReach reach)
    {
        if (LogCapture.Hold(level, message, reach))
        {
            return;
        }

        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message, reach);
            }
            catch (IOException)
            {
                // A console or file that cannot take the line (a closed pipe, a full disk) loses it; the work goes on.
            }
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

    /// <summary>Information is detail; warnings and errors are for people.</summary>
    public static LogReach DefaultReach(LogLevel level) => level == LogLevel.Info ? LogReach.Detail : LogReach.People;

    internal static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Error => "[error] " + message,
        LogLevel.Warning => "[warning] " + message,
        _ => "[info] " + message,
    };
}
