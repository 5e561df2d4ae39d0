using Engine.Runtime;

namespace Downloader;

/// <summary>
/// The launcher's settings for one run, built once by the app from its command line and settings file and never
/// changed afterwards: a part that needs one reads <see cref="Current"/>.
/// </summary>
public sealed record LauncherOptions
{
    public const string DefaultServerOrigin = "https://localhost:8443";

    /// <summary>4 GiB: larger than any bundle a phone should hold, small enough to stop an endless body early.</summary>
    public const long DefaultMaxBundleBytes = 4L << 30;

    public const int DefaultDownloadConnections = 6;

    /// <summary>The most requests in flight a download may be given.</summary>
    public const int MaxDownloadConnections = 32;

    public const int DefaultDownloadStreams = Engine.Net.TransferLane.DefaultStreamSlots;

    /// <summary>The most streams in flight a download may be given.</summary>
    public const int MaxDownloadStreams = 256;

    /// <summary>The options of the current world's run; the defaults until the app gives its own.</summary>
    public static LauncherOptions Current => World.Current.State.Get<Chosen>().Options;

    /// <summary>The HTTPS origin of the content server; the server configuration lies under it in "/online_0".</summary>
    public string ServerOrigin { get; init; } = DefaultServerOrigin;

    /// <summary>The most bytes a downloaded bundle without an announced length may have; a longer one fails its download.</summary>
    public long MaxBundleBytes { get; init; } = DefaultMaxBundleBytes;

    /// <summary>
    /// The public keys one of whose private keys must have signed the live configuration and the server's digest
    /// list; none checks no signature. A pointer or list refused here is never used, so nothing is deleted or
    /// downloaded on its word. More than one while a new release key is rolled out.
    /// </summary>
    public IReadOnlyList<System.Security.Cryptography.ECDsa> TrustedReleaseKeys { get; init; } = [];

    /// <summary>Repair: before the digest comparison every installed bundle is hashed against the local list, and what differs is fetched.</summary>
    public bool VerifyInstalled { get; init; }

    /// <summary>When the content server cannot be read and the install is complete, start from it without asking.</summary>
    public bool OfflineStart { get; init; }

    /// <summary>An update larger than this many megabytes (of 1024 x 1024 bytes) is downloaded only after the player agrees; null never asks.</summary>
    public long? ConfirmDownloadOverMB { get; init; }

    /// <summary>Requests a bundle download keeps in flight at once, each on a kept-alive connection of its own.</summary>
    public int DownloadConnections { get; init; } = DefaultDownloadConnections;

    /// <summary>Requests a bundle download keeps in flight at once on an HTTP/2 connection, where each is a stream rather than a connection.</summary>
    public int DownloadStreams { get; init; } = DefaultDownloadStreams;

    /// <summary>The most megabits (10^6 bits) per second the background's downloads of later bundle groups take at first; null for no cap. The game may change it.</summary>
    public double? BackgroundRateMbit { get; init; }

    /// <summary>Connect time-out of every download request; tests shorten it to keep a stalled connect fast.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Free space a write must leave on the local file's disk; a write that would leave less ends the walk as "disk full".</summary>
    public long MinFreeBytes { get; init; } = 64L << 20;

    /// <summary>The network's settings: time-outs, the extra trusted certificate, cleartext to other hosts.</summary>
    public Engine.Net.NetOptions Net { get; init; } = new();

    /// <summary>Makes <paramref name="options"/> the current world's options, its <see cref="Net"/> the engine's; the app calls it once, before the launch starts.</summary>
    public static void Use(LauncherOptions options)
    {
        World.Current.State.Get<Chosen>().Options = options;
        Engine.Net.NetOptions.Use(options.Net);
    }

    /// <summary>
    /// The requests a download keeps in flight over HTTP/1.1 and over HTTP/2, <see cref="DownloadConnections"/> and
    /// <see cref="DownloadStreams"/> lowered (with one line saying so) where the process may open only
    /// <paramref name="spare"/> more files: each request holds its file and, over HTTP/1.1, its connection, and a
    /// process out of open files is ended by the runtime the next time it starts a thread or loads an assembly.
    /// </summary>
    public (int Connections, int Streams) WithinOpenFiles(int? spare)
    {
        var (connections, streams) = (DownloadConnections, DownloadStreams);
        if (spare is not { } room)
        {
            return (connections, streams);
        }

        var (fewerConnections, fewerStreams) = (Math.Clamp(room / 2, 1, connections), Math.Clamp(room, 1, streams));
        if (fewerConnections < connections || fewerStreams < streams)
        {
            Engine.Logging.Log.Info($"The process may open {room} more files than it keeps for itself (ulimit -n): "
                + $"this download keeps at most {fewerConnections} requests in flight over HTTP/1.1 (--download-connections {connections}) "
                + $"and {fewerStreams} over HTTP/2 (--download-streams {streams}).");
        }

        return (fewerConnections, fewerStreams);
    }

    /// <summary>The options one world's run was given.</summary>
    private sealed class Chosen
    {
        public LauncherOptions Options = new();
    }
}
