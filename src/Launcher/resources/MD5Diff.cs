namespace Downloader;

/// <summary>A digest list: the entries of MD5/MD5Diff.json in file order.</summary>
public class MD5Diff
{
    public List<AssetsBundleMD5> AssetsBundleMD5List = new();
}
