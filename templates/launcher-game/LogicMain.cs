using Downloader;
using Engine.Logging;
using Engine.Runtime;

namespace Logic;

/// <summary>The game's entry point: the launcher calls <see cref="LoginMainInitial"/> once it has loaded this assembly.</summary>
public static class LogicMain
{
    public const string Tag = "Logic: ";

    public const string ScreenName = "Hello";

    public static void LoginMainInitial()
    {
        Log.Info(Tag + "started");
        ActionMain.OnLoadingOver += ShowScreen;

        // The loading bar fills up once the game says it has what it needs; here, at once. Raised on the next
        // frame: raised inside this call, the bar would stop where it stands.
        TimerMgr.NextFrame(() => ActionMain.OnNetDataGetOver?.Invoke());
    }

    // The game's screen is the template "Hello" of the bundle "ui"; the launcher's loading screen is hidden, not destroyed.
    private static void ShowScreen()
    {
        var screen = AssetBundleMgr.Instance.GetInstanceGo("ui", ScreenName);
        if (screen == null)
        {
            Log.Error(Tag + "the bundle ui has no template " + ScreenName);
            return;
        }

        World.Current.Find("LoadingUI")?.SetActive(false);
        screen.SetActive(true);
        Log.Info(Tag + "showing " + ScreenName);
    }
}
