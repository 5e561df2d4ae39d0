#pragma warning disable CS0649, IDE0044 // filled by the stage routines
namespace Downloader;

/// <summary>Compares the local and remote digest lists and computes which bundles to download.</summary>
public class AssetBundleMD5
{
    private MD5Diff? _localMD5DiffConfig;
    private MD5Diff? _serverMD5DiffConfig;
    private readonly List<string> _downLoadFileArray = new();

    public MD5Diff? LocalMd5DiffConfig => _localMD5DiffConfig;

    public MD5Diff? ServerMD5DiffConfig => _serverMD5DiffConfig;

    public List<string> DownLoadFileArray => _downLoadFileArray;
}
