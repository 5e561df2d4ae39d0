namespace Engine.Runtime;

/// <summary>Facts about the running application that the host sets at start-up.</summary>
public static class AppInfo
{
    /// <summary>The run-time platform query; the app sets it, the default is the desktop.</summary>
    public static RunPlatform Platform { get; set; } = RunPlatform.Desktop;

    public static bool IsAndroid => Platform == RunPlatform.Android;

    internal static void ResetForTests() => Platform = RunPlatform.Desktop;
}
