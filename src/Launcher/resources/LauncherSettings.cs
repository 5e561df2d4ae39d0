namespace Downloader;

/// <summary>Settings of the launcher that the app fills from its command line and settings file.</summary>
public static class LauncherSettings
{
    /// <summary>The HTTPS origin of the content server; the server configuration lies under it in "/online_0".</summary>
    public static string ServerOrigin = DefaultServerOrigin;

    /// <summary>The most bytes a downloaded bundle without an announced length may have; a longer one fails its download.</summary>
    public static long MaxBundleBytes = DefaultMaxBundleBytes;

    /// <summary>
    /// The public keys one of whose private keys must have signed the live configuration and the server's digest
    /// list; none checks no signature. A pointer or list refused here is never used, so nothing is deleted or
    /// downloaded on its word. More than one while a new release key is rolled out.
    /// </summary>
    public static IReadOnlyList<System.Security.Cryptography.ECDsa> TrustedReleaseKeys = [];

    /// <summary>Repair: before the digest comparison every installed bundle is hashed against the local list, and what differs is fetched.</summary>
    public static bool VerifyInstalled;

    /// <summary>When the content server cannot be read and the install is complete, start from it without asking.</summary>
    public static bool OfflineStart;

    /// <summary>An update larger than this many megabytes (of 1024 x 1024 bytes) is downloaded only after the player agrees; null never asks.</summary>
    public static long? ConfirmDownloadOverMB;

    /// <summary>Requests a bundle download keeps in flight at once, each on a kept-alive connection of its own.</summary>
    public static int DownloadConnections = DefaultDownloadConnections;

    public const int DefaultDownloadConnections = 6;

    /// <summary>The most requests in flight a download may be given.</summary>
    public const int MaxDownloadConnections = 32;

    /// <summary>Requests a bundle download keeps in flight at once on an HTTP/2 connection, where each is a stream rather than a connection.</summary>
    public static int DownloadStreams = DefaultDownloadStreams;

    public const int DefaultDownloadStreams = 64;

    /// <summary>The most streams in flight a download may be given.</summary>
    public const int MaxDownloadStreams = 256;

    /// <summary>
    /// The requests a download keeps in flight over HTTP/1.1 and over HTTP/2, <see cref="DownloadConnections"/> and
    /// <see cref="DownloadStreams"/> lowered (with one line saying so) where the process may open only
    /// <paramref name="spare"/> more files: each request holds its file and, over HTTP/1.1, its connection, and a
    /// process out of open files is ended by the runtime the next time it starts a thread or loads an assembly.
    /// </summary>
    public static (int Connections, int Streams) WithinOpenFiles(int? spare)
    {
        var (connections, streams) = (DownloadConnections, DownloadStreams);
        if (spare is not { } room)
        {
            return (connections, streams);
        }

        var (fewerConnections, fewerStreams) = (Math.Clamp(room / 2, 1, connections), Math.Clamp(room, 1, streams));
        if (fewerConnections < connections || fewerStreams < streams)
        {
            Engine.Logging.Log.Info($"The process may open {room} more files than it keeps for itself (ulimit -n): this download keeps at most {fewerConnections} requests in flight over HTTP/1.1 (--download-connections {connections}) and {fewerStreams} over HTTP/2 (--download-streams {streams}).");
        }

        return (fewerConnections, fewerStreams);
    }

    /// <summary>The most megabits (10^6 bits) per second the background's downloads of later bundle groups take; null for no cap. The game may change it.</summary>
    public static double? BackgroundRateMbit;

    public const string DefaultServerOrigin = "https://localhost:8443";
    /// <summary>4 GiB: larger than any bundle a phone should hold, small enough to stop an endless body early.</summary>
    public const long DefaultMaxBundleBytes = 4L << 30;

    internal static void ResetForTests()
    {
        ServerOrigin = DefaultServerOrigin;
        MaxBundleBytes = DefaultMaxBundleBytes;
        TrustedReleaseKeys = [];
        VerifyInstalled = false;
        OfflineStart = false;
        ConfirmDownloadOverMB = null;
        DownloadConnections = DefaultDownloadConnections;
        DownloadStreams = DefaultDownloadStreams;
        BackgroundRateMbit = null;
    }
}
