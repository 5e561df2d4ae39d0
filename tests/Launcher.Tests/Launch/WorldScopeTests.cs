/*
 * Fills the first world's launcher state, makes a second world current and checks that it sees
 * none of it, then switches back and checks that the first world's state is unchanged. The statics
 * used here, such as the hubs, the Instance properties and LauncherOptions.Current, resolve
 * through World.Current, so the assignment to it decides which launcher each line talks to.
 */
using Downloader;
using Engine.Runtime;
using Platform.And;

namespace Launcher.Tests.Launch;

/// <summary>Two worlds in one process each have a launcher of their own: hubs, singletons, timers, options and failures.</summary>
public sealed class WorldScopeTests : LauncherTest
{
    [Fact]
    public void A_second_world_shares_no_hub_subscriber_singleton_timer_or_option_with_the_first()
    {
        var heard = RecordSteps();
        var answers = new List<string>();
        NetAction.OnResMessage += (url, _) => answers.Add(url);
        UseOptions(o => o with { ServerOrigin = "https://first.invalid" });
        object[] first = [AssetBundleMgr.Instance, AppDomainMgr.Instance, NetControl.Instance, DownLoadManager.Instance, DownloadMeter.Begin()];
        var ticks = 0;
        // Due after one frame of the first world, so a step of the second must leave ticks at 0.
        TimerMgr.WaitFrames(() => ticks++, 1);
        LaunchFailure.Report(eGameStep.CompareMd5Config, eGameStep.CompareMd5Config, "first world's cause", offlineOffered: true);

        var other = new World(new ManualClock());
        World.Current = other;
        try
        {
            // Raised while the second world is current: if the hubs were shared, heard and answers
            // would each gain an entry and the count check after the switch would fail.
            ActionMain.OnChangeGameStep?.Invoke(eGameStep.GamingLoop);
            NetAction.OnResMessage?.Invoke("https://second.invalid/", "{}");
            Assert.Null(ActionMain.OnChangeGameStep);
            Assert.Null(SdkPFAction.OnHandleSDK);
            Assert.Null(TimerMgr._corecoroutines);
            Assert.Equal(LauncherOptions.DefaultServerOrigin, LauncherOptions.Current.ServerOrigin);
            Assert.Equal((eGameStep.None, false), (LaunchFailure.FailedStep, LaunchFailure.OfflineOffered));
            object[] second = [AssetBundleMgr.Instance, AppDomainMgr.Instance, NetControl.Instance, DownLoadManager.Instance, DownloadMeter.Current];
            Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));

            // The first world's timer steps with the first world's frames, not with a neighbour's.
            other.Step();
            Assert.Equal(0, ticks);
        }
        finally
        {
            // Restored even when an assertion fails, and needed by the checks below, which read
            // the same statics for the first world.
            World.Current = World;
        }

        Assert.Equal((0, 0), (heard.Count, answers.Count));
        // One frame of the first world now fires the timer that the other world's step left alone.
        Frames();
        Assert.Equal(1, ticks);
        Assert.Equal(("https://first.invalid", eGameStep.CompareMd5Config, true), (LauncherOptions.Current.ServerOrigin, LaunchFailure.FailedStep, LaunchFailure.OfflineOffered));
        Assert.Equal(first, [AssetBundleMgr.Instance, AppDomainMgr.Instance, NetControl.Instance, DownLoadManager.Instance, DownloadMeter.Current]);
    }
}
