/*
 * Tests Main, the component that moves the launch from step to step. OnChangeGameStep only records
 * a step; the next frame finds its row in Main.Stages, sends the row's report, calls its start and
 * stores its wait step. Most tests swap rows for ones that write to _events, so order and counts
 * can be checked without a real download. Main listens as soon as it is added, but its first frame
 * does the initial set-up, so most tests run one frame before raising a step.
 */
using Downloader;
using Engine.Scene;
using Platform.And;

namespace Launcher.Tests.Launch;

public sealed class MainTests : LauncherTest
{
    /// <summary>
    /// Reports and starts share one list, so their order relative to each other can be asserted.
    /// </summary>
    private readonly List<string> _events = [];

    private Main NewMain()
    {
        var main = new SceneObject("Main").AddComponent<Main>();
        return main;
    }

    /// <summary>
    /// Replaces the whole row for the step. Without a start of its own, the row records "start "
    /// and the step's name; a null report sends nothing.
    /// </summary>
    private void Stage(eGameStep step, eGameStep wait, string? report = null, string? outcome = null, Action? start = null) =>
        Main.Stages[step] = new Main.StageRow(report, outcome, start ?? (() => _events.Add("start " + step)), wait);

    [Fact]
    public void An_action_step_reports_then_starts_then_stores_its_wait_step_once()
    {
        Stage(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait, PlatformDefine.hotupdate);
        Stage(eGameStep.LoadAssetBundle, eGameStep.LoadAssetBundleWait, PlatformDefine.hotupdate_result, PlatformDefine.ClassField_OK);
        SdkPFAction.OnHandleSDK += (code, msg) => _events.Add($"{code} {msg}");
        var main = NewMain();
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        // More than one frame, to show that the start is not repeated: after the first, the
        // current step is the wait step, which starts nothing.
        Frames(3);
        ActionMain.OnChangeGameStep!(eGameStep.LoadAssetBundle);
        Frames(3);

        Assert.Equal(
        [
            "CODE_UserExtData {\"ACTION\":\"hotupdate\"}",
            "start GetServerConfig",
            "CODE_UserExtData {\"ACTION\":\"hotupdate_result\",\"CLASSFIELD\":\"ok\"}",
            "start LoadAssetBundle",
        ], _events);
        Assert.Equal(eGameStep.LoadAssetBundleWait, main.CurrentStep);
    }

    [Fact]
    public void Without_a_subscriber_the_report_is_skipped_and_the_stage_still_starts()
    {
        // The row has a report but nothing listens to OnHandleSDK, so sending must cope with an
        // event that has no handler.
        Stage(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait, PlatformDefine.hotupdate);
        NewMain();
        Frames();
        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        Frames();
        Assert.Equal(["start GetServerConfig"], _events);
    }

    [Theory]
    [InlineData(eGameStep.None)]
    [InlineData(eGameStep.CompareMd5ConfigWait)]
    [InlineData(eGameStep.GamingLoop)]
    public void Wait_and_idle_steps_are_only_recorded(eGameStep step)
    {
        // Gives the action step a recording start, so that a wait step mistaken for it would leave
        // a trace in _events.
        Stage(eGameStep.CompareMd5Config, eGameStep.CompareMd5ConfigWait);
        var main = NewMain();
        Frames();
        ActionMain.OnChangeGameStep!(step);
        Frames(2);
        Assert.Empty(_events);
        Assert.Equal(step, main.CurrentStep);
    }

    [Fact]
    public void Of_two_steps_raised_in_one_frame_only_the_last_is_acted_on_and_no_order_is_checked()
    {
        Stage(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait);
        Stage(eGameStep.CompareMd5Config, eGameStep.CompareMd5ConfigWait);
        NewMain();
        Frames();
        // Puts Main at a later step first; going back to the comparison afterwards is accepted,
        // since the order of steps is not checked.
        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundleWait);
        Frames();
        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        // Overwrites GetServerConfig before a frame has seen it, so that stage's start never runs.
        ActionMain.OnChangeGameStep!(eGameStep.CompareMd5Config);
        Frames(2);
        Assert.Equal(["start CompareMd5Config"], _events);
    }

    [Fact]
    public void A_step_raised_inside_a_start_call_is_overwritten_by_the_wait_step()
    {
        // The wait step is stored after start returns and replaces the step raised inside it. A
        // real stage must therefore raise its successor later, for example from a task, or the
        // launch stays in the wait step.
        Stage(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait, start: () => ActionMain.OnChangeGameStep!(eGameStep.CompareMd5Config));
        Stage(eGameStep.CompareMd5Config, eGameStep.CompareMd5ConfigWait);
        var main = NewMain();
        Frames();
        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        Frames(3);
        Assert.Empty(_events);
        Assert.Equal(eGameStep.GetServerConfigWait, main.CurrentStep);
    }

    [Fact]
    public void A_failing_start_is_reported_once_and_waits_until_the_step_is_raised_again()
    {
        var attempts = 0;
        Stage(eGameStep.CompareMd5Config, eGameStep.CompareMd5ConfigWait, start: () =>
        {
            attempts++;
            throw new InvalidOperationException("digest list unreadable");
        });
        var failures = new List<(eGameStep, string)>();
        ActionMain.OnLaunchFailed += (step, message) => failures.Add((step, message));
        var main = NewMain();
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.CompareMd5Config);
        // The wait step is stored even though start threw, so the later frames do not try again
        // and the failure is reported once. Raising the step again is what retries it.
        Frames(5);
        Assert.Equal(1, attempts);
        Assert.Equal([(eGameStep.CompareMd5Config, "digest list unreadable")], failures);
        Assert.Equal(eGameStep.CompareMd5ConfigWait, main.CurrentStep);

        ActionMain.OnChangeGameStep!(eGameStep.CompareMd5Config);
        Frames();
        Assert.Equal(2, attempts);
    }

    [Theory]
    [InlineData(eGameStep.GetServerConfig, true)]
    [InlineData(eGameStep.LoadAssetBundle, true)]
    [InlineData(eGameStep.AppDomainInital, false)]
    public void A_stage_task_that_throws_fails_its_stage_instead_of_leaving_the_launch_waiting(eGameStep step, bool fails)
    {
        var main = NewMain();
        // Relies on each wait step following its action step directly in eGameStep. The start
        // itself succeeds here; only the task it launches throws.
        Stage(step, step + 1, start: () => TimerMgr.Run(ThrowAfterAFrame()));
        var failures = new List<(eGameStep, string)>();
        ActionMain.OnLaunchFailed += (failed, message) => failures.Add((failed, message));
        Frames();

        ActionMain.OnChangeGameStep!(step);
        Frames(4);

        // The logic host's wait step outlasts the launch: the logic's own tasks are not the launch's failures.
        if (fails)
        {
            var (failed, message) = Assert.Single(failures);
            Assert.Equal(step, failed);
            // The message names the iterator method, so renaming ThrowAfterAFrame breaks this
            // check.
            Assert.Contains("ThrowAfterAFrame", message);
            Assert.EndsWith("failed: list unreadable", message);
        }
        else
        {
            Assert.Empty(failures);
        }

        Assert.Equal(step + 1, main.CurrentStep);
    }

    private static System.Collections.IEnumerator ThrowAfterAFrame()
    {
        // The pause moves the throw to a later frame, outside the start call. Otherwise the test
        // would cover a failing start and not a failing task.
        yield return null;
        throw new InvalidOperationException("list unreadable");
    }

    [Fact]
    public void A_report_that_throws_is_logged_once_and_the_stage_still_starts()
    {
        Stage(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait, PlatformDefine.hotupdate);
        var sent = 0;
        SdkPFAction.OnHandleSDK += (_, _) =>
        {
            sent++;
            throw new InvalidOperationException("host gone");
        };
        var main = NewMain();
        Frames();

        // A failed report must neither stop the start nor be sent again in later frames, so it
        // appears as a log entry and not as a launch failure.
        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        Frames(5);

        Assert.Equal(1, sent);
        Assert.Equal(["start GetServerConfig"], _events);
        Assert.Equal(eGameStep.GetServerConfigWait, main.CurrentStep);
        Assert.Single(LogSink.Errors, e => e.Contains("The report hotupdate at GetServerConfig could not be sent") && e.Contains("host gone"));
    }

    [Fact]
    public void A_step_raised_before_the_first_frame_still_starts_the_launch_after_Initial()
    {
        // Records whether PathConfig exists when the stage starts; "paths True" shows that the
        // first frame did its set-up before acting on the waiting step.
        Stage(eGameStep.GetServerConfig, eGameStep.GetServerConfigWait, start: () => _events.Add("paths " + (AssetBundleMgr.Instance.PathConfig != null)));
        var main = NewMain();
        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        Frames();
        Assert.Equal(["paths True"], _events);
        Assert.Equal(eGameStep.GetServerConfigWait, main.CurrentStep);
    }

    [Fact]
    public void Step_changes_are_logged_and_quit_and_destruction_are_handled()
    {
        var main = NewMain();
        Assert.True(main.SceneObject.KeptAcrossSceneLoads);
        var quits = 0;
        ActionMain.OnApplicationQuit += () => quits++;
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.GamingLoop);
        // Checked without running a frame: the change is logged when the step is raised, not when
        // it is acted on.
        Assert.Contains(LogSink.Infos, l => l.StartsWith(PlatformDefine.TAG_AND + "OnChangeGameStep:GamingLoop", StringComparison.Ordinal));

        World.Quit();
        Assert.Equal(1, quits);

        main.SceneObject.Destroy();
        // Null means that Main took its handler off and no other is left; a handler left behind
        // would keep passing steps to a destroyed component.
        Assert.Null(ActionMain.OnChangeGameStep);
    }

    [Fact]
    public void Initial_creates_the_paths_and_every_stage()
    {
        NewMain();
        // One frame is enough for the set-up; no step has to be raised for the stage objects to
        // exist.
        Frames();
        var mgr = AssetBundleMgr.Instance;
        Assert.NotNull(mgr.PathConfig);
        Assert.NotNull(mgr.LocalCopy);
        Assert.NotNull(mgr.ServerConfig);
        Assert.NotNull(mgr.Md5Config);
        Assert.NotNull(mgr.DownLoad);
        Assert.NotNull(mgr.ABLoader);
        Assert.Equal(DataDir + "/MD5/MD5Diff.json", mgr.PathConfig.strLocalMD5Path);
    }
}
