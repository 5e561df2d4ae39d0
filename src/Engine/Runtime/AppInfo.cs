namespace Engine.Runtime;

/// <summary>Facts about the running application that the host sets at start-up, in its world.</summary>
public static class AppInfo
{
    /// <summary>The run-time platform query; the app sets it, the default is the desktop.</summary>
    public static RunPlatform Platform
    {
        get => World.Current.State.Get<Facts>().Platform;
        set => World.Current.State.Get<Facts>().Platform = value;
    }

    public static bool IsAndroid => Platform == RunPlatform.Android;

    private sealed class Facts
    {
        public RunPlatform Platform = RunPlatform.Desktop;
    }
}
