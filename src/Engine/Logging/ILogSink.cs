namespace Engine.Logging;

/// <summary>Receives every log line; sinks must be cheap, they run on the logging thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
