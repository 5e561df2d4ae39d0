#pragma warning disable CS0649, IDE0044 // filled by the stage routines
namespace Downloader;

/// <summary>Reads the local, remote and channel configuration and makes the version check.</summary>
public class AssetBundleServerConfig
{
    private string channelId = "zqv";
    private AssetBundleServer? _localServerConfig;
    private AssetBundleServer? _remoteServerConfig;

    public string GetChannelId => channelId;

    public AssetBundleServer? LocalServerConfig => _localServerConfig;

    public AssetBundleServer? RemoteServerConfig => _remoteServerConfig;
}
