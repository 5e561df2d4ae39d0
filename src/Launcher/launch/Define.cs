namespace Downloader;

public static class Define
{
    /// <summary>This launcher build's mark, looked for in the server configuration's update list.</summary>
    public static string VersionUpdateAnd = BuildMark;

    private const string BuildMark = "2";

    internal static void ResetForTests() => VersionUpdateAnd = BuildMark;
}
