using System.Globalization;
using Engine.Scene;
using Engine.Widgets;

namespace Downloader;

/// <summary>
/// The line under the loading bar while bundles download, "12.4 MB / 48.0 MB · 6.1 MB/s", read from
/// <see cref="DownloadMeter"/> once per frame; empty when no download runs.
/// </summary>
public sealed class DownloadDetailLine : Component
{
    public string TextPath = "ImageBg/ImageDown/TextDetail";

    private Text? _text;

    protected override void OnCreated() => _text = SceneObject.Find(TextPath)?.GetComponent<Text>();

    protected override void OnFrame()
    {
        if (_text != null)
        {
            var meter = DownloadMeter.Current;
            _text.Content = meter.Active ? Describe(meter.ReceivedBytes, meter.ExpectedBytes, meter.BytesPerSecond, meter.ReusedBytes, meter.ResumedBytes) : "";
        }
    }

    /// <summary>
    /// Received and expected sizes and the rate, each in the unit that fits it; the total is left out while unknown,
    /// the bytes taken from installed copies (delta updates) and those kept from an earlier attempt are named apart
    /// once there are any. Every size counts only bytes that cross the network in this walk.
    /// </summary>
    public static string Describe(long received, long expected, double bytesPerSecond, long reused = 0, long resumed = 0)
    {
        var sizes = expected > 0 ? $"{Size(received)} / {Size(expected)}" : Size(received);

        // No rate until one is measured: "0 B/s" beside bytes arriving would be wrong.
        var rate = bytesPerSecond > 0 ? $" · {Size(bytesPerSecond)}/s" : "";
        return sizes + rate + Apart(reused, resumed);
    }

    /// <summary>", 980.0 MB reused, 2.0 MB resumed": the bytes not fetched in this walk; empty for none.</summary>
    public static string Apart(long reused, long resumed) =>
        (reused > 0 ? $", {Size(reused)} reused" : "") + (resumed > 0 ? $", {Size(resumed)} resumed" : "");

    /// <summary>Megabytes (of 1024 x 1024 bytes) with one decimal, for sizes asked about in megabytes.</summary>
    public static string Megabytes(double bytes) => (Math.Max(0, bytes) / (1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A size in the unit that shows it ("312 B", "7.4 KB", "12.4 MB", "1.2 GB").</summary>
    public static string Size(double bytes) => Engine.Storage.ByteSize.Text(bytes);
}
