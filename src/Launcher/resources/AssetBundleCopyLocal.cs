namespace Downloader;

/// <summary>First-run copy of the packaged configuration, digest list and bundles into the data folder.</summary>
public class AssetBundleCopyLocal
{
    public void Destroy()
    {
    }
}
