using Platform.And;

namespace Downloader;

/// <summary>
/// Every piece of process-wide launcher state that one test can leave behind for the next: the hubs' subscribers,
/// the singletons, the stage table and the settings, put back as a fresh process has them. A new mutable static
/// belongs here; a test fails until it is.
/// </summary>
internal static class LauncherStatics
{
    internal static void Reset()
    {
        ActionMain.ResetForTests();
        ActionResource.ResetForTests();
        NetAction.ResetForTests();
        SdkPFAction.ResetForTests();
        Main.ResetForTests();
        TimerMgr.ResetForTests();
        SDKMgr.ResetForTests();
        AppDomainMgr.ResetForTests();
        AssetBundleMgr.ResetForTests();
        DownLoadManager.ResetForTests();
        NetControl.ResetForTests();
        SingleAssetBundleLoader.ResetForTests();
        AssetBundleLoader.ResetForTests();
        DownloadMeter.Reset();
        Define.ResetForTests();
        LauncherOptions.ResetForTests();
        LaunchFailure.ResetForTests();
        DownloadQuestion.ResetForTests();
        AssetBundleDownLoad.ResetForTests();
        ContentGroups.ResetForTests();
    }
}
