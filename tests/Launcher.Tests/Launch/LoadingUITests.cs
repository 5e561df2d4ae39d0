/*
 * Tests the loading bar with its percentage, the cycling status text and the forced-update dialog.
 * The tests raise the static ActionMain events as the launch would, let frames pass and read the
 * widgets back by path. The first raise of a counted step moves the bar's goal up by ten points,
 * and the bar climbs about one point a frame towards it. OnNetDataGetOver releases it to run to
 * the end, where OnLoadingOver is raised once. The screen listens from the moment it is built,
 * before its first frame.
 */
using Downloader;
using Engine.Runtime;
using Engine.Scene;
using Engine.Widgets;

namespace Launcher.Tests.Launch;

public sealed class LoadingUITests : LauncherTest
{
    private readonly LoadingUI _ui;
    private readonly List<string> _opened = [];
    /// <summary>
    /// A count and not a flag, so that a second raise of OnLoadingOver would be noticed.
    /// </summary>
    private int _loadingOver;

    public LoadingUITests()
    {
        _ui = LoadingScreen.Build(World);
        ActionMain.OnLoadingOver += () => _loadingOver++;
        // Records the addresses in a list instead of opening them.
        UrlOpener.Handler = _opened.Add;
    }

    private SceneObject Screen => _ui.SceneObject;

    private Slider Bar => Screen.Find("ImageBg/ImageDown/SliderLoading")!.GetComponent<Slider>()!;

    private string Percent => Screen.Find("ImageBg/ImageDown/TextSlider")!.GetComponent<Text>()!.Content;

    private string Explain => Screen.Find("ImageBg/ImageDown/TextExplain")!.GetComponent<Text>()!.Content;

    private SceneObject Dialog => Screen.Find("ForcedUpdatingGB")!;

    private string DialogText => Screen.Find("ForcedUpdatingGB/FUImg/TextFUExplain")!.GetComponent<Text>()!.Content;

    private Button Confirm => Screen.Find("ForcedUpdatingGB/FUImg/BtnFUSure")!.GetComponent<Button>()!;

    /// <summary>
    /// The bar's progress as a fraction; it may end slightly above 1, while the slider shows
    /// exactly 1.
    /// </summary>
    private float AddStep => _ui.AddStep;

    private static void Raise(params eGameStep[] steps)
    {
        // No frame passes between the steps, so the screen has to count them as they are raised
        // and not by looking at the current step once a frame.
        foreach (var step in steps)
        {
            ActionMain.OnChangeGameStep!(step);
        }
    }

    /// <summary>Gives the server-configuration stage a remote configuration, as if it had been read.</summary>
    private static void RemoteConfig(string? updateUrl, string? updateExplain, string channelId = "zqv")
    {
        // Initial comes first because it creates the ServerConfig that SetRead fills.
        AssetBundleMgr.Instance.Initial();
        AssetBundleMgr.Instance.ServerConfig.SetRead(new AssetBundleServer { updateUrl = updateUrl, updateExplain = updateExplain }, channelId);
    }

    [Fact]
    public void At_creation_the_dialog_is_hidden_and_the_first_frame_shows_zero_percent()
    {
        Assert.False(Dialog.ActiveSelf);
        // The label stays blank until the first frame writes the percentage.
        Assert.Equal("", Percent);
        Frames();
        Assert.Equal("0%", Percent);
        Assert.Equal(0f, Bar.Value);
    }

    [Fact]
    public void Six_counted_steps_stop_the_bar_just_below_0_61_at_60_percent_and_never_complete_it()
    {
        Frames();
        // Eight steps are raised but the two wait steps do not count, which leaves six and a goal
        // of 60%.
        Raise(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait, eGameStep.CompareMd5Config, eGameStep.DownLoadAssetBundle,
            eGameStep.LoadAssetBundle, eGameStep.AppDomainInital, eGameStep.AppDomainInitalWait, eGameStep.GamingLoop);
        // Far more frames than the climb of about sixty needs, so the bar has come to rest by
        // itself.
        Frames(300);

        Assert.InRange(AddStep, 0.6f, 0.61f);
        Assert.True(AddStep < 0.61f);
        Assert.Equal("60%", Percent);
        Assert.Equal(0, _loadingOver);
    }

    [Fact]
    public void Retries_after_launch_failures_are_not_counted_so_the_bar_cannot_complete_by_itself()
    {
        Frames();
        Raise(eGameStep.CopyStreamFile, eGameStep.GetServerConfig, eGameStep.CompareMd5Config, eGameStep.DownLoadAssetBundle);
        for (var i = 0; i < 5; i++)
        {
            ActionMain.OnLaunchFailed!(eGameStep.DownLoadAssetBundle, "no network");
            Raise(eGameStep.DownLoadAssetBundle);
        }

        // Four steps counted before the failures and three here give 70%. Had the five retries
        // counted as well, the goal would have passed 100% and the bar would have completed with
        // the download still failing.
        Raise(eGameStep.LoadAssetBundle, eGameStep.AppDomainInital, eGameStep.GamingLoop);
        Frames(300);

        Assert.Equal("70%", Percent);
        Assert.Equal(0, _loadingOver);
    }

    /// <summary>
    /// A letter raises its step and "F:" with a letter reports a failure at that step. In the last
    /// row G comes twice but counts once, so G, C, L, A and M give 50%; the other two rows raise
    /// all six steps and give 60%.
    /// </summary>
    [Theory]
    // The bundle loader's failure retries the comparison, which raises every later step again.
    [InlineData("G C D L A F:C C D L A F:C C D L A F:C C D L A F:C C D L A F:C C D L A F:C C D L A F:C C D L A F:C C D L A M", "60%")]
    // Two failures before one retry: the first one's step is still counted when it comes for the first time.
    [InlineData("G C F:D F:C C D L A M", "60%")]
    [InlineData("G F:G F:G G C L A M", "50%")]
    public void Each_action_step_moves_the_bar_once_however_often_it_is_raised(string script, string percent)
    {
        Frames();
        var steps = new Dictionary<char, eGameStep>
        {
            ['G'] = eGameStep.GetServerConfig, ['C'] = eGameStep.CompareMd5Config, ['D'] = eGameStep.DownLoadAssetBundle,
            ['L'] = eGameStep.LoadAssetBundle, ['A'] = eGameStep.AppDomainInital, ['M'] = eGameStep.GamingLoop,
        };
        foreach (var item in script.Split(' '))
        {
            if (item.StartsWith("F:", StringComparison.Ordinal))
            {
                // In "F:C" index 2 is the letter C, so the failure is reported at
                // CompareMd5Config.
                LaunchFailure.Report(steps[item[2]], "failed");
            }
            else
            {
                Raise(steps[item[0]]);
            }
        }

        Frames(300);
        Assert.Equal(percent, Percent);
        Assert.Equal(0, _loadingOver);
    }

    [Fact]
    public void A_step_counted_before_the_first_frame_still_lets_that_frame_show_zero_percent()
    {
        // Raised with no frame run yet: the first frame must still draw 0%, and the climb starts
        // with the second.
        Raise(eGameStep.GetServerConfig);
        Frames();
        Assert.Equal("0%", Percent);
        Assert.Equal(0f, Bar.Value);
        Frames();
        Assert.Equal("1%", Percent);
    }

    [Theory]
    [InlineData(eGameStep.None)]
    [InlineData(eGameStep.CopyStreamFileWait)]
    [InlineData(eGameStep.DownLoadAssetBundleWait)]
    [InlineData((eGameStep)14)]
    [InlineData((eGameStep)(-1))]
    public void Wait_steps_none_and_unknown_values_are_not_counted(eGameStep step)
    {
        Frames();
        // Three raises, so that a step counted by mistake would move the bar visibly within the 30
        // frames.
        Raise(step, step, step);
        Frames(30);
        Assert.Equal(0f, AddStep);
    }

    [Fact]
    public void Completion_takes_101_increments_to_100_percent_and_raises_loading_over_once()
    {
        Frames();
        ActionMain.OnNetDataGetOver!();
        // One increment per frame; the frame of the 101st reaches 1 and ends the task.
        Assert.Equal(101, FramesUntil(() => _loadingOver > 0, max: 500));
        Assert.True(AddStep >= 1f);
        Assert.Equal("100%", Percent);
        Assert.Equal(1f, Bar.Value);
        // The extra frames show that reaching the end does not raise the event again.
        Frames(100);
        Assert.Equal(1, _loadingOver);
    }

    [Fact]
    public void Completion_before_gaming_loop_ends_at_once_with_the_bar_left_where_it_was()
    {
        Frames();
        // Two steps set the goal at 20%, and after five frames the bar is still well below it.
        // With the data over, GamingLoop ends the wait in the next frame without filling the rest.
        Raise(eGameStep.GetServerConfig, eGameStep.CompareMd5Config);
        Frames(5);
        var before = AddStep;
        ActionMain.OnNetDataGetOver!();
        Raise(eGameStep.GamingLoop);
        Frames();

        Assert.Equal(1, _loadingOver);
        Assert.Equal(before, AddStep);
        Frames(200);
        Assert.Equal(1, _loadingOver);
        Assert.Equal(before, AddStep);
    }

    [Fact]
    public void Destroying_the_screen_stops_both_tasks()
    {
        // The second argument is the frame's length in seconds; a frame of zero length starts the
        // tasks without moving the text timer on.
        Frames(1, 0);
        // Fetched before the destruction, so that the widget can still be read afterwards.
        var explain = Screen.Find("ImageBg/ImageDown/TextExplain")!.GetComponent<Text>()!;
        Screen.Destroy();
        ActionMain.OnNetDataGetOver!();
        // Long enough for a full run of the bar and many text changes, had either task survived.
        Frames(300, 0.5);
        Assert.Equal(0, _loadingOver);
        Assert.Equal("", explain.Content);
    }

    [Fact]
    public void The_loading_text_cycles_every_half_second_and_changes_once_more_after_the_bar_ends()
    {
        Frames(1, 0);
        var seen = new List<string>();
        // Six variants, with zero to five marks, and a seventh frame that shows the cycle start
        // again.
        for (var i = 0; i < 7; i++)
        {
            Frames(1, 0.5);
            seen.Add(Explain);
        }

        Assert.Equal(
        [
            "正在加载初始化中 ", "正在加载初始化中 。", "正在加载初始化中 。。", "正在加载初始化中 。。。",
            "正在加载初始化中 。。。。", "正在加载初始化中 。。。。。", "正在加载初始化中 ",
        ], seen);

        ActionMain.OnNetDataGetOver!();
        // Frames of zero length let the bar finish while the text timer stands still. The next
        // half second then brings the one last change, from no mark to one, and the text stays
        // there.
        Frames(200, 0);
        Assert.Equal(1, _loadingOver);
        Frames(1, 0.5);
        var last = Explain;
        Frames(10, 0.5);
        Assert.Equal("正在加载初始化中 。", last);
        Assert.Equal(last, Explain);
    }

    /// <summary>
    /// The fixed text is used only when no remote configuration was read; a blank remote
    /// explanation is shown as it is.
    /// </summary>
    [Theory]
    [InlineData(false, null, "已发布最新版本，请先更新")]
    [InlineData(true, "请更新到 1.2 版本", "请更新到 1.2 版本")]
    [InlineData(true, "", "")]
    public void The_forced_update_dialog_shows_the_remote_explanation_or_the_fixed_text(bool haveRemote, string? explain, string expected)
    {
        if (haveRemote)
        {
            RemoteConfig("https://dl.example.test/game_", explain);
        }

        Frames();
        ActionMain.OnForcedUpdating!();
        Assert.True(Dialog.ActiveSelf);
        Assert.Equal(expected, DialogText);
    }

    [Fact]
    public void Confirm_opens_the_package_address_once_per_raise_of_the_dialog()
    {
        RemoteConfig("https://dl.example.test/game_", "new", "c42");
        Frames();
        // Each raise adds one opening to the confirm button, so three raises and a single click
        // give three entries. The address is the update address, the channel and ".apk": "game_"
        // and "c42" become "game_c42.apk".
        ActionMain.OnForcedUpdating!();
        ActionMain.OnForcedUpdating!();
        ActionMain.OnForcedUpdating!();
        Confirm.Click();

        Assert.Equal(Enumerable.Repeat("https://dl.example.test/game_c42.apk", 3), _opened);
        Assert.True(Dialog.ActiveSelf);
        Assert.Contains(LogSink.Infos, l => l.EndsWith("https://dl.example.test/game_c42.apk", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Confirm_with_no_update_address_does_nothing(string? updateUrl)
    {
        RemoteConfig(updateUrl, "new");
        Frames();
        ActionMain.OnForcedUpdating!();
        Confirm.Click();
        // With no address the click is a quiet no-op: nothing is opened and no error is logged.
        Assert.Empty(_opened);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Without_the_dialog_root_a_forced_update_changes_nothing()
    {
        Dialog.Destroy();
        // A LoadingUI with no child objects at all. It listens beside the built screen, so the one
        // raise below covers both a destroyed dialog and one that never existed.
        var bare = new SceneObject(World, "Bare").AddComponent<LoadingUI>();
        Frames();
        ActionMain.OnForcedUpdating!();
        Assert.Empty(LogSink.Errors);
        Assert.NotNull(bare);
    }
}
