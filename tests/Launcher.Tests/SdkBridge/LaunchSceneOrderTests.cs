using DesktopHost;
using Downloader;
using Engine.HostBridge;
using Engine.Scene;

namespace Launcher.Tests.SdkBridge;

public sealed class LaunchSceneOrderTests : LauncherTest
{
    public override void Dispose()
    {
        HostBridge.Detach();
        base.Dispose();
    }

    [Fact]
    public void The_loading_screen_counts_the_step_the_first_init_answer_raises()
    {
        using var host = new DesktopMobileHost(new DesktopHostSettings { DataFolder = DataDir });
        HostBridge.Attach(host);
        var steps = RecordSteps();

        // The launch scene's order: the SDK manager asks for init at creation, the loading screen comes after it.
        new SceneObject(World, "SDKMgr").AddComponent<SDKMgr>();
        var ui = LoadingScreen.Build(World);
        FramesUntil(() => steps.Contains(eGameStep.CopyStreamFile), max: 10);

        Assert.Equal(1, ui.NumStep);
    }
}
