namespace Engine.Logging;

/// <summary>Receives every log line; sinks must be cheap, they run on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line with whom it is for; a sink that keeps every line takes it as any other.</summary>
    void Write(LogLevel level, string message, LogReach reach) => Write(level, message);
}
