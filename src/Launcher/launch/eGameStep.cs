namespace Downloader;

/// <summary>Launch step: odd values 1 to 11 start a stage, even values 2 to 12 wait for it.</summary>
public enum eGameStep
{
    None = 0,
    CopyStreamFile = 1,
    CopyStreamFileWait = 2,
    GetServerConfig = 3,
    GetServerConfigWait = 4,
    CompareMd5Config = 5,
    CompareMd5ConfigWait = 6,
    DownLoadAssetBundle = 7,
    DownLoadAssetBundleWait = 8,
    LoadAssetBundle = 9,
    LoadAssetBundleWait = 10,
    AppDomainInital = 11,
    AppDomainInitalWait = 12,
    GamingLoop = 13,
}
