/*
 * Builds the loading screen in the test's own world and reads back what a player would find in its
 * scene tree. The download cases write to the current DownloadMeter and step a frame, which is
 * when the detail line is redrawn. The failure cases go through LaunchFailure.Report, which opens
 * a dialog on the screen's LaunchFailureDialog at once, so texts and buttons are checked without a
 * frame. The Testt cases add a probe to the same world and read its result from the captured log.
 */
using Downloader;
using Engine.Scene;
using Engine.Widgets;

namespace Launcher.Tests.Launch;

public sealed class LoadingScreenExtrasTests : LauncherTest
{
    private readonly LoadingUI _ui;

    public LoadingScreenExtrasTests() => _ui = LoadingScreen.Build(World);

    private string Detail => _ui.SceneObject.Find("ImageBg/ImageDown/TextDetail")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Sizes go in steps of 1024 with one decimal: 13,002,342 / 1,048,576 gives 12.4 MB, 50,331,648
    /// gives 48.0 MB, and the rate 6,396,314 gives 6.1 MB/s. In the second case 524,288 / 1024
    /// gives 512.0 KB; with expected size and rate at zero, both of those parts are left off.
    /// </summary>
    [Theory]
    [InlineData(13_002_342L, 50_331_648L, 6_396_314.0, "12.4 MB / 48.0 MB · 6.1 MB/s")]
    [InlineData(524_288L, 0L, 0.0, "512.0 KB")]
    public void The_detail_line_follows_the_download_meter_while_it_runs(long received, long expected, double rate, string text)
    {
        Frames();
        Assert.Equal("", Detail);

        DownloadMeter.Current.Active = true;
        DownloadMeter.Current.ReceivedBytes = received;
        DownloadMeter.Current.ExpectedBytes = expected;
        DownloadMeter.Current.BytesPerSecond = rate;
        Frames();
        Assert.Equal(text, Detail);

        // After Begin the current meter has nothing to show, so one frame is enough to clear the
        // old counts.
        DownloadMeter.Begin();
        Frames();
        Assert.Equal("", Detail);
    }

    [Fact]
    public void A_launch_failure_shows_the_cause_and_detail_and_retry_raises_the_failed_step()
    {
        var steps = RecordSteps();
        var failure = _ui.SceneObject.GetComponent<LaunchFailureDialog>()!;
        Frames();

        LaunchFailure.Report(eGameStep.DownLoadAssetBundle, "GET http://127.0.0.1:1/online_1/AssetBundles/ui: connection refused");
        var dialog = failure.Open!;
        Assert.StartsWith(LaunchFailureDialog.PlayerCause(eGameStep.DownLoadAssetBundle), dialog.Message!.Content);
        Assert.Contains("connection refused", dialog.Detail!.Content);
        Assert.True(dialog.Detail.Size < dialog.Message.Size);

        dialog.Confirm!.Click();
        Assert.Equal([eGameStep.DownLoadAssetBundle], steps);
        Assert.Null(failure.Open);
    }

    [Fact]
    public void A_failure_no_retry_can_mend_offers_to_quit_instead_and_raises_no_step()
    {
        var steps = RecordSteps();
        var failure = _ui.SceneObject.GetComponent<LaunchFailureDialog>()!;
        Frames();

        // The first step is where the launch broke and goes to the log; the second is the one a
        // retry would raise. With None there is nothing to raise, so Confirm requests quitting and
        // the dialog has no Cancel.
        LaunchFailure.Report(eGameStep.AppDomainInital, eGameStep.None, "Logic.LogicMain.LoginMainInitial failed");
        var dialog = failure.Open!;
        Assert.StartsWith(LaunchFailureDialog.PlayerCause(eGameStep.None), dialog.Message!.Content);
        Assert.Null(dialog.Cancel);
        Assert.Contains(LogSink.Errors, e => e.Contains("launch failed at AppDomainInital: Logic.LogicMain.LoginMainInitial failed"));

        dialog.Confirm!.Click();
        Assert.Empty(steps);
        Assert.True(World.QuitRequested);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("en", true)]
    [InlineData("zh-CN", false)]
    public void A_failure_dialog_adds_English_beneath_the_Chinese_unless_the_device_speaks_Chinese(string? language, bool english)
    {
        var sdk = new SceneObject(World, "SDKMgr").AddComponent<SDKMgr>();
        Frames();
        // In the null case no language message reaches SDKMgr, and an unknown language gets the
        // English too.
        if (language != null)
        {
            sdk.OnJavaCB($"{{\"code\":2,\"msg\":\"{language}\"}}");
        }

        LaunchFailure.Report(eGameStep.GetServerConfig, "connection refused");
        var dialog = _ui.SceneObject.GetComponent<LaunchFailureDialog>()!.Open!;
        var chinese = LaunchFailureDialog.PlayerCause(eGameStep.GetServerConfig);
        Assert.Equal("无法连接游戏服务器，请检查网络后重试。", chinese);
        Assert.Equal(english ? chinese + "\n" + LaunchFailureDialog.PlayerCauseInEnglish(eGameStep.GetServerConfig) : chinese, dialog.Message!.Content);
        Assert.Equal(english ? "启动失败  Launch failed" : "启动失败", dialog.Title!.Content);
        Assert.Equal(english ? "重试 Retry" : "重试", dialog.Confirm!.SceneObject.Find("Text")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_second_failure_replaces_the_open_dialog()
    {
        var failure = _ui.SceneObject.GetComponent<LaunchFailureDialog>()!;
        LaunchFailure.Report(eGameStep.GetServerConfig, "first");
        var first = failure.Open!;
        LaunchFailure.Report(eGameStep.CompareMd5Config, "second");
        Assert.False(first.IsOpen);
        Assert.Equal("second", failure.Open!.Detail!.Content);
        // No frame runs between the two reports, so the first dialog must leave the world's roots
        // as the second opens.
        Assert.Single(World.Roots, r => r.Name == "ModalDialog");
    }

    [Fact]
    public void Testt_counts_the_image_widgets_on_and_under_its_object_hidden_ones_included()
    {
        var probe = new SceneObject(World, "Probe").AddComponent<Testt>();
        // Set before the first frame, because that is when Testt counts.
        probe.gb = _ui.SceneObject;
        var expected = _ui.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).Count();
        Frames();
        Assert.Contains($"Testt: {expected} image widgets on and under 'LoadingUI'", LogSink.Infos);
        // Shows that the screen does hold hidden images; without any, the count above would not
        // tell whether they are included.
        Assert.True(expected > _ui.SceneObject.GetComponentsInChildren<Image>().Count());
    }

    [Fact]
    public void Testt_without_an_object_says_so()
    {
        new SceneObject(World, "Probe").AddComponent<Testt>();
        Frames();
        Assert.Contains(LogSink.Errors, l => l.Contains("gb", StringComparison.Ordinal));
    }
}
