using System.Globalization;
using Downloader;
using Engine.Logging;
using Engine.Runtime;

namespace LauncherApp;

/// <summary>The bundle download on the console: one progress line while it runs, one summary line when it is in.</summary>
public sealed class ConsoleDownloadProgress(StatusLine status, IClock clock)
{
    /// <summary>Seconds between plain progress lines when the console is not a terminal.</summary>
    public const double PlainInterval = 2;

    private double? _started;

    /// <summary>The download as the meter shows it now.</summary>
    public readonly record struct State(
        bool Active,
        int FilesDone,
        int FilesTotal,
        long ReceivedBytes,
        long ExpectedBytes,
        double BytesPerSecond,
        int Bundles,
        bool TotalKnown = false,
        int FilesStarted = 0,
        long ReusedBytes = 0,
        long ResumedBytes = 0)
    {
        public static State FromMeter() => FromMeter(DownloadMeter.Current);

        private static State FromMeter(DownloadMeter m) =>
            new(m.Active, m.FilesDone, m.FilesTotal, m.ReceivedBytes, m.ExpectedBytes, m.BytesPerSecond, m.Bundles, m.TotalKnown, m.FilesStarted, m.ReusedBytes, m.ResumedBytes);
    }

    /// <summary>Called once per frame.</summary>
    public void Poll(State state)
    {
        if (state.Active)
        {
            _started ??= clock.NowSeconds;
            status.Update(Describe(state));
            return;
        }

        if (_started is not { } started)
        {
            return;
        }

        // A walk that failed says so in the log; the line just goes.
        _started = null;
        var succeeded = state.FilesTotal > 0 && state.FilesDone == state.FilesTotal;
        status.Finish(succeeded ? Summary(state.Bundles, state.ReceivedBytes, clock.NowSeconds - started, state.ReusedBytes, state.ResumedBytes) : null);
    }

    /// <summary>
    /// "downloaded 3 bundles, 12.4 MB in 1.2 s": the bytes fetched in this walk, then ", 980.0 MB reused" when installed
    /// copies gave bytes and ", 2.0 MB resumed" when an earlier attempt had them.
    /// </summary>
    public static string Summary(int bundles, long bytes, double seconds, long reused = 0, long resumed = 0) =>
        string.Create(CultureInfo.InvariantCulture, $"downloaded {bundles} bundle{(bundles == 1 ? "" : "s")}, {DownloadDetailLine.Size(bytes)} in {seconds:0.0} s")
        + DownloadDetailLine.Apart(reused, resumed);

    /// <summary>"downloading 3/8 files · 12.4 MB / 48.0 MB · 6.1 MB/s · about 5 s left".</summary>
    public static string Describe(State state)
    {
        var detail = DownloadDetailLine.Describe(state.ReceivedBytes, state.ExpectedBytes, state.BytesPerSecond, state.ReusedBytes, state.ResumedBytes);
        var line = $"downloading {state.FilesDone}/{state.FilesTotal} files · {detail}";
        return SecondsLeft(state) is { } left ? line + " · about " + Duration(left) + " left" : line;
    }

    // Without the sizes file lengths are known only for files begun (several at once, with requests in flight), so
    // the whole is guessed from their average size.
    private static double? SecondsLeft(State state)
    {
        var begun = Math.Min(state.FilesTotal, Math.Max(state.FilesDone + 1, state.FilesStarted));
        if (state.BytesPerSecond <= 0 || state.ExpectedBytes <= 0 || begun == 0)
        {
            return null;
        }

        var estimated = state.TotalKnown ? state.ExpectedBytes : (double)state.ExpectedBytes / begun * state.FilesTotal;
        return Math.Max(0, estimated - state.ReceivedBytes) / state.BytesPerSecond;
    }

    private static string Duration(double seconds)
    {
        var whole = (long)Math.Ceiling(seconds);
        return whole < 60 ? $"{whole} s" : $"{whole / 60} min {whole % 60} s";
    }
}
