using Downloader;
using Engine.Runtime;
using Engine.Scene;

namespace LauncherApp;

/// <summary>Builds the launch scene: the objects that carry the launcher's scene components.</summary>
public static class LaunchScene
{
    public static void Build(World world)
    {
        var main = new SceneObject(world, "Main");
        main.AddComponent<Main>();

        // The SDK manager's object goes here: new SceneObject(world, "SDKMgr").AddComponent<SDKMgr>();

        var loading = LoadingScreen.Build(world);

        var probe = new SceneObject(world, "Testt");
        probe.AddComponent<Testt>().gb = loading.SceneObject;
    }
}
