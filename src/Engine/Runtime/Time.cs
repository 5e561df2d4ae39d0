namespace Engine.Runtime;

/// <summary>Frame and time figures of the current world.</summary>
public static class Time
{
    /// <summary>Frames completed or in progress since start-up; 0 before the first frame.</summary>
    public static int FrameCount => World.Current.FrameCount;

    /// <summary>Real seconds since the world started, read from its clock.</summary>
    public static float RealtimeSinceStartup => (float)World.Current.RealSeconds;

    /// <summary>Scaled game time in seconds at the start of this frame.</summary>
    public static float GameTime => (float)World.Current.GameSeconds;

    /// <summary>Scaled seconds the current frame advanced game time by.</summary>
    public static float DeltaTime => (float)World.Current.DeltaGameSeconds;

    /// <summary>Multiplier of game time; 0 freezes it.</summary>
    public static float TimeScale
    {
        get => (float)World.Current.TimeScale;
        set => World.Current.TimeScale = value;
    }
}
