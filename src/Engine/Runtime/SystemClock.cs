/*
 * Counts real seconds up from the instance's construction.
 */
namespace Engine.Runtime;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Per-instance zero point, so two clocks' readings aren't comparable.
    /// </summary>
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double NowSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
