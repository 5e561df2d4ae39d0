namespace Engine.Runtime;

/// <summary>A clock that moves only when told to, so tests step time without sleeping.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; set; }

    public void Advance(double seconds) => NowSeconds += seconds;
}
