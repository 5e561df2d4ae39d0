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

        // Created after Main so the launch hub has its listener before the host's first answer; the host sends its
        // callbacks to whatever name this object has.
        var sdk = new SceneObject(world, "SDKMgr");
        sdk.AddComponent<SDKMgr>();
    }
}
