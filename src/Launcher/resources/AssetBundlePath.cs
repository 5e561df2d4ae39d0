namespace Downloader;

/// <summary>One file to download: its remote URL and the full local path to write it to.</summary>
public class AssetBundlePath
{
    public string strWebPath = null!;
    public string strLocalPath = null!;
}
