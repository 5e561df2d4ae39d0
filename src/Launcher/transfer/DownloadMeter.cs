namespace Downloader;

/// <summary>
/// Byte counts of the running bundle download, for the loading screen's detail line. The download task updates
/// it on the main thread; readers poll it once per frame.
/// </summary>
public static class DownloadMeter
{
    /// <summary>True while a download walk runs.</summary>
    public static bool Active;

    /// <summary>Bytes received so far in this walk.</summary>
    public static long ReceivedBytes;

    /// <summary>Bytes of this walk's files taken from the installed copies instead of fetched (delta updates).</summary>
    public static long ReusedBytes;

    /// <summary>Bytes of this walk's files kept from an earlier attempt instead of fetched again (continued parts, verified files).</summary>
    public static long ResumedBytes;

    /// <summary>Bytes the walk is expected to fetch as far as known (lengths announced so far); 0 when unknown.</summary>
    public static long ExpectedBytes;

    /// <summary>True when <see cref="ExpectedBytes"/> is the whole walk's total from the sizes file, not the lengths announced so far.</summary>
    public static bool TotalKnown;

    /// <summary>Recent transfer rate in bytes per second.</summary>
    public static double BytesPerSecond;

    /// <summary>Files of the walk, and how many of them are complete; all of them once it has succeeded.</summary>
    public static int FilesTotal;

    public static int FilesDone;

    /// <summary>Files whose request has been sent; with several in flight, more than one past <see cref="FilesDone"/>.</summary>
    public static int FilesStarted;

    /// <summary>Bundles the walk brings (each with its manifest file), as the bundle download stage counts them.</summary>
    public static int Bundles;

    public static void Reset()
    {
        Active = false;
        ReceivedBytes = 0;
        ReusedBytes = 0;
        ResumedBytes = 0;
        ExpectedBytes = 0;
        TotalKnown = false;
        BytesPerSecond = 0;
        FilesTotal = 0;
        FilesDone = 0;
        FilesStarted = 0;
        Bundles = 0;
    }
}
