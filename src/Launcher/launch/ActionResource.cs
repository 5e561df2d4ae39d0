using Engine.Runtime;

namespace Downloader;

/// <summary>Hub of bundle loading.</summary>
public static class ActionResource
{
    /// <summary>Raised with a bundle's name when its load has ended.</summary>
    public static Action<string>? OnAssetBundleComplete { get => Lists.OnAssetBundleComplete; set => Lists.OnAssetBundleComplete = value; }

    private static Subscribers Lists => World.Current.State.Get<Subscribers>();

    /// <summary>The current world's list: bundles of one world's launch complete only there.</summary>
    private sealed class Subscribers
    {
        public Action<string>? OnAssetBundleComplete;
    }
}
