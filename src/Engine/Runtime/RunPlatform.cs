namespace Engine.Runtime;

/// <summary>What the app runs on, as the run-time platform query reports it.</summary>
public enum RunPlatform
{
    Desktop,
    Android,
}
