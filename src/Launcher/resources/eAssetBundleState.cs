namespace Downloader;

/// <summary>Load state of one single-bundle loader.</summary>
public enum eAssetBundleState
{
    None = 0,
    Loading = 1,
    Complete = 2,
    Error = 3,
}
