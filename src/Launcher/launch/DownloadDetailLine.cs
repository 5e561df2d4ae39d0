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
            _text.Content = meter.Active ? Describe(meter.ReceivedBytes, meter.ExpectedBytes, meter.BytesPerSecond, meter.ReusedBytes) : "";
        }
    }

    /// <summary>
    /// Received and expected sizes and the rate in megabytes with one decimal; the total is left out while unknown,
    /// the bytes taken from installed copies (delta updates) are added once there are any.
    /// </summary>
    public static string Describe(long received, long expected, double bytesPerSecond, long reused = 0)
    {
        var sizes = expected > 0 ? $"{Megabytes(received)} MB / {Megabytes(expected)} MB" : $"{Megabytes(received)} MB";
        return $"{sizes} · {Megabytes(bytesPerSecond)} MB/s{Reused(reused)}";
    }

    /// <summary>", 980.0 MB reused" for bytes taken from installed copies; empty for none.</summary>
    public static string Reused(long reused) => reused > 0 ? $", {Megabytes(reused)} MB reused" : "";

    /// <summary>Megabytes (of 1024 x 1024 bytes) with one decimal.</summary>
    public static string Megabytes(double bytes) => (Math.Max(0, bytes) / (1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture);
}
