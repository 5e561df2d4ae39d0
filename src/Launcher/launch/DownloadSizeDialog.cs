using System.Globalization;
using Engine.Scene;
using Engine.Widgets;

namespace Downloader;

/// <summary>
/// Asks before an update larger than the configured size: "Download" starts it, "Not now" leaves the launch at a
/// failure whose Retry asks again.
/// </summary>
public sealed class DownloadSizeDialog : Component
{
    private ModalDialog? _open;

    public ModalDialog? Open => _open is { IsOpen: true } ? _open : null;

    protected override void OnCreated() => DownloadQuestion.OnAsk += OnAsk;

    protected override void OnDestroyed() => DownloadQuestion.OnAsk -= OnAsk;

    /// <summary>"Update of 120 MB. Download now?", in whole megabytes, never below 1.</summary>
    public static string Question(long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"Update of {Math.Max(1, Math.Round(bytes / (double)(1L << 20)))} MB. Download now?");

    private void OnAsk(long bytes, Action accept)
    {
        Open?.Close();
        _open = ModalDialog.Show(
            SceneObject.World,
            "Update",
            Question(bytes),
            new DialogButton("Download", accept),
            new DialogButton("Not now", () => PutOff(bytes, "was put off")));
    }

    /// <summary>Leaves the update of <paramref name="bytes"/> undone, as a launch failure whose Retry asks again.</summary>
    public static void PutOff(long bytes, string why) =>
        LaunchFailure.Report(eGameStep.DownLoadAssetBundle, $"the update of {DownloadDetailLine.Megabytes(bytes)} MB {why}.");
}
