using Engine.Runtime;

namespace Engine.Logging;

/// <summary>
/// The engine's log at the levels information and error, with warnings between them. Each world has sinks of its own
/// (the console until its host says otherwise); a line goes to the current world's.
/// </summary>
public static class Log
{
    private static Sinks Own => World.Current.State.Get<Sinks>();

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

        var sinks = Volatile.Read(ref Own.All);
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
        var own = Own;
        lock (own)
        {
            own.All = [.. own.All, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        var own = Own;
        lock (own)
        {
            own.All = own.All.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink of the current world, for hosts that decide where the log goes (tests, quiet runs).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        var own = Own;
        lock (own)
        {
            own.All = sinks.ToArray();
        }
    }

    /// <summary>Information is detail; warnings and errors are for people.</summary>
    public static LogReach DefaultReach(LogLevel level) => level == LogLevel.Info ? LogReach.Detail : LogReach.People;

    /// <summary>One world's sinks, replaced whole under its lock so a writer never sees half a change.</summary>
    private sealed class Sinks
    {
        public ILogSink[] All = [new ConsoleSink { Verbose = true }];
    }

    internal static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Error => "[error] " + message,
        LogLevel.Warning => "[warning] " + message,
        _ => "[info] " + message,
    };
}
