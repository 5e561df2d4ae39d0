namespace Engine.Runtime;

/// <summary>Source of real time in seconds; the frame loop reads it once per frame.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double NowSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told to, so tests step time without sleeping.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; set; }

    public void Advance(double seconds) => NowSeconds += seconds;
}
