namespace Downloader;

/// <summary>Opens every bundle of the remote digest list and serves lookups by bundle name.</summary>
public class AssetBundleLoader
{
}
