namespace Engine.Runtime;

/// <summary>Source of real time in seconds; the frame loop reads it once per frame.</summary>
public interface IClock
{
    double NowSeconds { get; }
}
