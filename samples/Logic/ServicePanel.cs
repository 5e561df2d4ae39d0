/*
 * Connects the side panel's widgets to the SDK events. The first frame looks up the widgets,
 * subscribes to the SDK callback and fills in the texts; from then on a button click raises a
 * request through OnHandleSDK, and the answer arrives separately in OnSdkCallback, which refreshes
 * the player line or shows a note. Widgets the scene lacks are skipped, so the panel also works
 * with only some of them.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Downloader;
using Engine.Bundles;
using Engine.Json;
using Engine.Logging;
using Engine.Scene;
using Engine.Tasks;
using Engine.Widgets;
using Platform.And;

namespace Logic;

/// <summary>
/// The side panel's launcher services: log in and buy through the SDK manager, the player's name once logged in,
/// and the resource version and welcome text of the installed bundles.
/// </summary>
public sealed class ServicePanel : Component
{
    public const string ProductName = "Star pack";

    private Text? _player;
    private Text? _shop;
    /// <summary>
    /// The running note, kept so that the next one can stop it.
    /// </summary>
    private FrameTask? _shopNote;
    /// <summary>
    /// Counts clicks on buy, while _bought counts successful purchases: after two clicks with one
    /// cancelled, the last order is "demo-2" and one is bought.
    /// </summary>
    private int _orders;
    private int _bought;

    protected override void OnFirstFrame()
    {
        _player = TextAt("Side/Player");
        _shop = TextAt("Side/Shop");
        ButtonAt("Side/BtnLogin")?.Clicked.AddListener(LogIn);
        ButtonAt("Side/BtnBuy")?.Clicked.AddListener(Buy);
        SdkPFAction.OnSDKCallback += OnSdkCallback;

        // A login completed before the subscription raises no callback here, so the current state
        // is read once.
        ShowPlayer();
        if (TextAt("Side/Version") is { } version)
        {
            version.Content = "Resources version " + (AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig?.version ?? "unknown");
        }

        if (TextAt("Side/Welcome") is { } welcome)
        {
            welcome.Content = AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("text")?.LoadAssetBundleObj<TextAsset>("Welcome")?.Text.Trim() ?? "";
        }
    }

    /// <summary>
    /// The event is static and would otherwise keep a destroyed panel referenced and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroyed() => SdkPFAction.OnSDKCallback -= OnSdkCallback;

    private static void LogIn() => SdkPFAction.OnHandleSDK?.Invoke(eSdkHandleCode.CODE_Login, "");

    private void Buy()
    {
        _orders++;
        var order = new JsonObject
        {
            ["orderId"] = "demo-" + _orders,
            ["productId"] = "star_pack",
            ["productName"] = ProductName,
            ["price"] = "0.99",
            ["currency"] = "USD",
            ["count"] = 1,
        };
        // Without a subscriber nothing is sent, but the order number has still been used up.
        SdkPFAction.OnHandleSDK?.Invoke(eSdkHandleCode.CODE_Shop, JsonText.Write(order));
    }

    private void OnSdkCallback(eSdkCBCode code, string message)
    {
        switch (code)
        {
            case eSdkCBCode.CODE_Login_Win:
                // The player is read from the SDK manager, not from the message.
                ShowPlayer();
                break;
            case eSdkCBCode.CODE_Login_Failed:
                Note("Login cancelled");
                break;
            case eSdkCBCode.CODE_Shop_Win:
                _bought++;
                Note($"Bought: {ProductName} ({_bought} so far)");
                break;
            case eSdkCBCode.CODE_Shop_Failed:
                Note("Purchase cancelled");
                break;
        }
    }

    private void ShowPlayer()
    {
        if (_player == null)
        {
            return;
        }

        var login = SDKMgr.Instance?.GetSkdLoginInfo;
        // An empty name falls back to the uid; with no login both are null and the text becomes
        // "Not logged in".
        var name = string.IsNullOrEmpty(login?.name) ? login?.uid : login.name;
        _player.Content = string.IsNullOrEmpty(name) ? "Not logged in" : "Player: " + name;
    }

    // A note stays a few seconds, then clears unless a newer one replaced it.
    private void Note(string text)
    {
        Log.Info(LogicMain.Tag + "note " + text);
        // Stopped first, or the older note's clearing would cut the new one short: with notes at 0
        // s and 3 s, the second would vanish at 4 s instead of 7 s.
        TimerMgr.Stop(_shopNote);
        _shopNote = TimerMgr.Run(ShowFor(text, 4));
    }

    private IEnumerator ShowFor(string text, float seconds)
    {
        // Without the shop text a note appears only in the log, which Note has already written.
        if (_shop == null)
        {
            yield break;
        }

        _shop.Content = text;
        yield return new Delay(seconds);
        _shop.Content = "";
    }

    /// <summary>
    /// Null when either the object or its Text is missing, which callers must allow for.
    /// </summary>
    private Text? TextAt(string path) => SceneObject.Find(path)?.GetComponent<Text>();

    private Button? ButtonAt(string path) => SceneObject.Find(path)?.GetComponent<Button>();
}
