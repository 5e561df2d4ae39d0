/*
 * Sends requests to the mobile host by calling named methods on its current activity. Most public
 * methods go through CallHost, which does nothing when the platform is not Android and otherwise
 * uses an activity handle fetched once and then reused. No result comes back through these calls:
 * the object and callback names given to the constructor tell the host where to send its answers.
 * The status bar change takes a separate path, fetching short-lived handles and finishing on the
 * host's UI thread.
 */
using System.Globalization;
using Engine.HostBridge;
using Engine.Json;
using Engine.Runtime;

namespace Platform.And;

/// <summary>The only caller of the mobile host: host methods on the current activity, answered later by host messages.</summary>
public class AndControl
{
    /// <summary>
    /// Sent together with CBName by the calls that expect an answer; SDKMgr supplies its scene
    /// object's name and "OnJavaCB", so both must keep matching a live object and method.
    /// </summary>
    private readonly string GBName;
    private readonly string CBName;
    /// <summary>
    /// Stays null until the first host call on Android. If fetching the activity throws, it remains
    /// null and the next call tries again.
    /// </summary>
    private HostObject? andJavaObj;
    private readonly int newStatusBarValue;

    public AndControl(string gbName, string cbName)
    {
        newStatusBarValue = 2048;
        GBName = gbName;
        CBName = cbName;
    }

    // The class handle is dropped unreleased and the activity is kept for the life of this object, as the host expects.
    private HostObject AndJavaObj => andJavaObj ??= FetchActivity(new HostClass(HostBridge.PlayerClassName));

    public void GetDeviceBrandByAnd() => CallHost("GetDeviceBrand", GBName, CBName);

    public void GetCutLauguageByAnd() => CallHost("GetCutLauguage", GBName, CBName);

    /// <summary>
    /// Here str takes the place of CBName as the callback name: SDKMgr passes "DeviceCB", so this
    /// answer bypasses OnJavaCB.
    /// </summary>
    public void GetCutDeviceByAnd(string str) => CallHost("openApiGetDeviceInfo", GBName, str);

    public void InitSDKByAnd() => CallHost("InitAnd", GBName, CBName);

    public void LoginSDKByAnd() => CallHost("LoginSdk");

    public void LogoutSDKByAnd() => CallHost("LogoutSdk");

    public void ExitSDKByAnd() => CallHost("ExitSdk");

    public void RealNameAuthSDKByAnd()
    {
    }

    public void SetUserExtDataByAnd(string str) => CallHost("SetUserExtData", str);

    public void ShopingByAnd(string str) => CallHost("ShopingSdk", str);

    public void ReStartAppByAnd()
    {
    }

    public void WVLoadURLLotteryByAnd(string str) => CallHost("WV_LoadURL_Lottery", str);

    public void WVLoadURLCenterByAnd(string str) => CallHost("WV_LoadURL_Center", str);

    public void WVLoadURLHomePageByAnd(string str) => CallHost("WV_LoadURL_HomePage", str);

    public void DeleteCalendarEvent(string str) => CallHost("DeleteCalendarEvent", str);

    /// <summary>Parses the calendar event request on every platform, then passes title, des, time and previousDate to the host.</summary>
    public void AddCalendarEventByAnd(string str)
    {
        var request = JsonText.ParseObject(str);
        var title = JsonText.AsText(Required(request, "title"));
        var des = JsonText.AsText(Required(request, "des"));
        // Only digits with an optional leading sign are accepted, whatever the device's culture:
        // "-5" parses, while " 5", "1,000" and "1.5" throw. A time of 3000000000 fits this long,
        // but the same previousDate would overflow its int and throw.
        var time = long.Parse(JsonText.AsText(Required(request, "time")), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var previousDate = int.Parse(JsonText.AsText(Required(request, "previousDate")), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (!AppInfo.IsAndroid)
        {
            return;
        }

        AndJavaObj.Call("AddCalendarEvent", title, des, time, previousDate);
    }

    public void InstallApkByAnd(string str) => CallHost("InstallApk", str);

    public void IsAppInstalledByAnd(string str) => CallHost("IsAppInstalled", str);

    public void StartAnotherAppByAnd(string str) => CallHost("StartAnotherApp", str);

    public void SetShowStatusBar()
    {
        if (!AppInfo.IsAndroid)
        {
            return;
        }

        setStatusBarValue();
    }

    public void StartGetPermission() => CallHost("StartGetPermission");

    public void OpenToNotificationSetting() => CallHost("OpenToNotificationSetting");

    public void GetIsNotifyEnabled() => CallHost("GetIsNotifyEnabled");

    public void StartRequestPermission() => CallHost("StartRequestPermission");

    public void GetTTChannel() => CallHost("GetTTChannel");

    /// <summary>
    /// Both handles are released when this method ends, possibly before the queued runnable has
    /// run. That is why setStatusBarValueInThread fetches its own instead of sharing these.
    /// </summary>
    private void setStatusBarValue()
    {
        using var player = new HostClass(HostBridge.PlayerClassName);
        using var activity = FetchActivity(player);
        activity.Call("runOnUiThread", new HostRunnable(setStatusBarValueInThread));
    }

    /// <summary>
    /// Must run on the UI thread, since Android lets only that thread change a window that is on
    /// screen.
    /// </summary>
    private void setStatusBarValueInThread()
    {
        using var player = new HostClass(HostBridge.PlayerClassName);
        using var activity = FetchActivity(player);
        using var window = activity.Call<HostObject>("getWindow")
            ?? throw new HostBridgeException("The host's getWindow returned no window.");
        // The first argument gives the flag values and the second the mask of bits to change.
        // Passing 2048 (1 << 11) for both turns that one bit on and leaves the window's other
        // flags as they were.
        window.Call("setFlags", newStatusBarValue, newStatusBarValue);
    }

    private static HostObject FetchActivity(HostClass player) =>
        player.GetStaticObject("currentActivity")
        ?? throw new HostBridgeException($"The host class {player.ClassName} has no current activity.");

    /// <summary>
    /// The method name is looked up by the host at run time, so a misspelt name compiles and fails
    /// only on a device.
    /// </summary>
    private void CallHost(string method, params object?[] args)
    {
        if (!AppInfo.IsAndroid)
        {
            return;
        }

        AndJavaObj.Call(method, args);
    }

    /// <summary>
    /// Only an absent key throws here; a key present with an explicit null is returned as null and
    /// goes on to JsonText.AsText.
    /// </summary>
    private static System.Text.Json.Nodes.JsonNode? Required(System.Text.Json.Nodes.JsonObject request, string key) =>
        request.TryGetPropertyValue(key, out var value)
            ? value
            : throw new System.Text.Json.JsonException($"The calendar event request has no \"{key}\".");
}
