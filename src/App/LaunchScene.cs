using Downloader;
using Engine.Runtime;
using Engine.Scene;

namespace LauncherApp;

/// <summary>Builds the launch scene: the objects that carry the launcher's scene components.</summary>
public static class LaunchScene
{
    /// <summary>Builds the scene; returns the launch step machine.</summary>
    public static Main Build(World world, LoadingTexts texts)
    {
        var main = new SceneObject(world, "Main").AddComponent<Main>();

        // The host learns this object's name at init and sends its callbacks there, so the name is wired nowhere else.
        var sdk = new SceneObject(world, "SDKMgr");
        sdk.AddComponent<SDKMgr>();

        var loading = LoadingScreen.Build(world, texts);

        var probe = new SceneObject(world, "Testt");
        probe.AddComponent<Testt>().gb = loading.SceneObject;
        return main;
    }
}
