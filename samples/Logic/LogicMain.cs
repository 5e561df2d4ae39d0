using System.Collections;
using Downloader;
using Engine.Bundles;
using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Engine.Widgets;
using Platform.And;

namespace Logic;

/// <summary>
/// Entry point of the sample game logic: touches each launcher service once and says so in the log, lines starting
/// "Logic: ", then shows the game once loading is over.
/// </summary>
public static class LogicMain
{
    public const string Tag = "Logic: ";

    public const string GameScreenName = "GameScreen";

    public static void LoginMainInitial()
    {
        Log.Info(Tag + "started");
        ActionMain.OnLoadingOver += () =>
        {
            Log.Info(Tag + "loading over");
            ShowGameScreen();
        };
        ActionMain.OnApplicationQuit += () => Log.Info(Tag + "quit");
        NetAction.OnResMessage += (url, body) => Log.Info(Tag + "answer " + url + " " + body);
        NetAction.OnResErrorMessage += url => Log.Info(Tag + "request failed " + url);
        // A login record carries the access token; the log shows it blanked.
        SdkPFAction.OnSDKCallback += (code, message) => Log.Info(Tag + "sdk callback " + code + " "
            + (JsonSecrets.Blank(message, nameof(SdkLoginInfo.accessToken)) ?? "(text naming an access token, not shown)"));

        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig;
        Log.Info(Tag + "config version=" + config?.version + " serverUrl=" + config?.serverUrl + " config=" + config?.config
            + " homePage=" + config?.homePage + " lottery=" + config?.lottery + " personalCore=" + config?.personalCore);

        var welcome = AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("text")?.LoadAssetBundleObj<TextAsset>("Welcome");
        Log.Info(Tag + "text " + (welcome == null ? "missing" : welcome.Text.Trim()));

        var panel = AssetBundleMgr.Instance.GetInstanceGo("ui", "Panel");
        Log.Info(Tag + "panel " + (panel == null ? "missing" : panel.Name + " with " + panel.Children.Count + " children"));

        var sdk = SDKMgr.Instance;
        Log.Info(Tag + "sdk " + (sdk == null ? "missing" : "login=" + (sdk.GetSkdLoginInfo?.uid ?? "none") + " permissions=" + sdk.GetIsHavePermissions
            + " calendar=" + sdk.GetIsHaveCalendar + " notify=" + sdk.GetIsHaveNotifyEnabled));

        Log.Info(Tag + "tags " + PlatformDefine.ACTION + " " + PlatformDefine.TAG_AND.Length);
        TimerMgr.Run(Countdown(3));
        TimerMgr.SetTimeout(() => Log.Info(Tag + "timeout"), 0.5f);
        TimerMgr.NextFrame(() => Log.Info(Tag + "next frame"));
        TimerMgr.WaitFrames(() => Log.Info(Tag + "waited frames"), 2);

        // Raised after the launch has reached its last step: raised from here, inside the entry call, the bar
        // would stop where it stands instead of filling up.
        TimerMgr.NextFrame(() => ActionMain.OnNetDataGetOver?.Invoke());
    }

    /// <summary>Swaps the launcher's loading screen for the game's screen from the bundle "ui"; a second call keeps the screen already shown.</summary>
    public static SceneObject? ShowGameScreen()
    {
        var world = World.Current;
        var screen = world.Find(GameScreenName) ?? AssetBundleMgr.Instance.GetInstanceGo("ui", GameScreenName);
        if (screen == null)
        {
            return null;
        }

        if (screen.GetComponent<Canvas>() is { } canvas)
        {
            canvas.ImageResolver = BundleImage;
        }

        // The loading screen belongs to the launcher: hidden, not destroyed.
        world.Find("LoadingUI")?.SetActive(false);
        screen.SetActive(true);
        return screen;
    }

    // Widgets name their images; the images travel in the bundle "ui". A name the bundle lacks stays unknown. The bundle
    // hands out one object per image, so the window keeps one texture each, and a reloaded bundle brings its own.
    private static ImageAsset? BundleImage(string name) =>
        AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("ui")?.LoadAssetBundleObj<ImageAsset>(name);

    private static IEnumerator Countdown(int from)
    {
        for (var i = from; i > 0; i--)
        {
            Log.Info(Tag + "countdown " + i);
            yield return null;
        }

        Log.Info(Tag + "countdown done");
    }
}
