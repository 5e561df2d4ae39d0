namespace Engine.Logging;

/// <summary>The levels of the engine's log: information and error, and warnings for what runs but should not in production.</summary>
public enum LogLevel
{
    Info,
    Error,
    Warning,
}
