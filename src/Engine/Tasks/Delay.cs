namespace Engine.Tasks;

/// <summary>A wait a frame task hands over: resume once this many seconds of scaled game time have passed.</summary>
public sealed class Delay(float seconds)
{
    public float Seconds { get; } = seconds;
}
