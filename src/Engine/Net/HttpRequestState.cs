namespace Engine.Net;

/// <summary>Where a streamed request stands; the four failure names are the texts callers pass on.</summary>
public enum HttpRequestState
{
    Queued,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
