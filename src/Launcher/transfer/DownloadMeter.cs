using Engine.Runtime;

namespace Downloader;

/// <summary>
/// Byte counts of one bundle download, for the loading screen's detail line and the console's progress line. Each
/// update has its own meter, which its download task updates on the main thread; readers poll <see cref="Current"/>
/// once per frame.
/// </summary>
public sealed class DownloadMeter
{
    /// <summary>The current world's meter of the update running now, or of the last one; an empty one before any.</summary>
    public static DownloadMeter Current => World.Current.State.Get<Latest>().Meter;

    /// <summary>True while a download walk runs.</summary>
    public bool Active;

    /// <summary>Bytes received so far in this walk.</summary>
    public long ReceivedBytes;

    /// <summary>Bytes of this walk's files taken from the installed copies instead of fetched (delta updates).</summary>
    public long ReusedBytes;

    /// <summary>Bytes of this walk's files kept from an earlier attempt instead of fetched again (continued parts, verified files).</summary>
    public long ResumedBytes;

    /// <summary>Bytes the walk is expected to fetch as far as known (lengths announced so far); 0 when unknown.</summary>
    public long ExpectedBytes;

    /// <summary>True when <see cref="ExpectedBytes"/> is the whole walk's total from the sizes file, not the lengths announced so far.</summary>
    public bool TotalKnown;

    /// <summary>Recent transfer rate in bytes per second.</summary>
    public double BytesPerSecond;

    /// <summary>Files of the walk, and how many of them are complete, in whatever order they came; all of them once it has succeeded.</summary>
    public int FilesTotal;

    public int FilesDone;

    /// <summary>Files whose request has been sent; with several in flight, more than one past <see cref="FilesDone"/>.</summary>
    public int FilesStarted;

    /// <summary>Bundles the walk brings (each with its manifest file), as the bundle download stage counts them.</summary>
    public int Bundles;

    /// <summary>A fresh meter, which becomes the one readers of the current world see.</summary>
    public static DownloadMeter Begin() => World.Current.State.Get<Latest>().Meter = new DownloadMeter();

    /// <summary>One world's latest meter: its screen shows its own download, never a neighbour's.</summary>
    private sealed class Latest
    {
        public DownloadMeter Meter = new();
    }
}
