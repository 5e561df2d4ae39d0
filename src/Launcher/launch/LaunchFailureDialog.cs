using Engine.Scene;
using Engine.Widgets;

namespace Downloader;

/// <summary>
/// Shows a stage's failure from <see cref="ActionMain.OnLaunchFailed"/>: the cause in a player's words, the technical
/// message in smaller text, and a Retry button that raises the failed action step again; a failure that no retry can
/// mend in this process offers to quit instead.
/// </summary>
public sealed class LaunchFailureDialog : Component
{
    /// <summary>The button beside Retry when the server could not be read and the installed content is complete.</summary>
    public const string PlayOffline = "Play offline";

    private ModalDialog? _open;

    public ModalDialog? Open => _open is { IsOpen: true } ? _open : null;

    protected override void OnCreated() => ActionMain.OnLaunchFailed += OnLaunchFailed;

    protected override void OnDestroyed() => ActionMain.OnLaunchFailed -= OnLaunchFailed;

    /// <summary>What a player is told for a failure at each action step.</summary>
    public static string PlayerCause(eGameStep retryStep) => retryStep switch
    {
        eGameStep.CopyStreamFile => "无法准备游戏资源，请确认存储空间充足后重试。",
        eGameStep.GetServerConfig => "无法连接游戏服务器，请检查网络后重试。",
        eGameStep.CompareMd5Config => "游戏资源校验失败，请检查网络后重试。",
        eGameStep.DownLoadAssetBundle => "资源下载失败，请检查网络和存储空间后重试。",
        eGameStep.LoadAssetBundle => "游戏资源加载失败，请重试。",
        eGameStep.AppDomainInital => "游戏启动失败，请重试。",
        eGameStep.None => "游戏启动失败，请重新启动游戏。",
        _ => "启动失败，请重试。",
    };

    /// <summary>The same in English, shown beneath the Chinese where the device's language is another or not known.</summary>
    public static string PlayerCauseInEnglish(eGameStep retryStep) => retryStep switch
    {
        eGameStep.CopyStreamFile => "The game's files could not be prepared. Make sure there is enough storage, then retry.",
        eGameStep.GetServerConfig => "The game server could not be reached. Check the network, then retry.",
        eGameStep.CompareMd5Config => "The game's files could not be checked. Check the network, then retry.",
        eGameStep.DownLoadAssetBundle => "The download failed. Check the network and the storage, then retry.",
        eGameStep.LoadAssetBundle => "The game's files could not be loaded. Please retry.",
        eGameStep.AppDomainInital => "The game could not start. Please retry.",
        eGameStep.None => "The game could not start. Please restart the game.",
        _ => "Starting failed. Please retry.",
    };

    /// <summary>Whether the English lines go beneath the Chinese: unless the host said the device speaks Chinese.</summary>
    public static bool WithEnglish => SDKMgr.Instance?.HostLanguage is not { } language || !language.StartsWith("zh", StringComparison.OrdinalIgnoreCase);

    private static string Both(string chinese, string english) => WithEnglish ? chinese + "\n" + english : chinese;

    // The install may have changed while the dialog was open, or be found damaged; then only Retry is left.
    private static void TakeOffline(eGameStep retryStep, string message) => OfflineStart.Take(retryStep, message);

    private void OnLaunchFailed(eGameStep retryStep, string message)
    {
        // One dialog at a time: a newer failure replaces the older one.
        Open?.Close();
        _open = ModalDialog.Show(
            SceneObject.World,
            WithEnglish ? "启动失败  Launch failed" : "启动失败",
            Both(PlayerCause(retryStep), PlayerCauseInEnglish(retryStep)),
            retryStep == eGameStep.None
                ? new DialogButton(WithEnglish ? "退出游戏 Quit" : "退出游戏", () => SceneObject.World.RequestQuit())
                : new DialogButton(WithEnglish ? "重试 Retry" : "重试", () => ActionMain.OnChangeGameStep?.Invoke(retryStep)),
            LaunchFailure.OfflineOffered ? new DialogButton(PlayOffline, () => TakeOffline(retryStep, message)) : null,
            detail: message);
    }
}
