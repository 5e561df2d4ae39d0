namespace Downloader;

/// <summary>Downloads the changed bundles with their manifests and brings the local digest list up to the server's.</summary>
public class AssetBundleDownLoad
{
}
