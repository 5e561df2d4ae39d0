using Engine.Bundles;

namespace Downloader;

/// <summary>A digest list: the entries of MD5/MD5Diff.json in file order, in the one form the content tool writes too.</summary>
public class MD5Diff : DigestList<AssetsBundleMD5>
{
}
