namespace Downloader;

/// <summary>Settings of the launcher that the app fills from its command line and settings file.</summary>
public static class LauncherSettings
{
    /// <summary>The HTTPS origin of the content server; the server configuration lies under it in "/online_0".</summary>
    public static string ServerOrigin = DefaultServerOrigin;

    private const string DefaultServerOrigin = "https://localhost:8443";

    internal static void ResetForTests() => ServerOrigin = DefaultServerOrigin;
}
