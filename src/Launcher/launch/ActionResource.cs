namespace Downloader;

/// <summary>Hub of bundle loading.</summary>
public static class ActionResource
{
    /// <summary>Raised with a bundle's name when its load has ended.</summary>
    public static Action<string>? OnAssetBundleComplete;

    internal static void ResetForTests() => OnAssetBundleComplete = null;
}
