/*
 * Answers a launcher's host calls by registering one handler per method name and parameter list
 * while the activity is built. A handler's reply goes as JSON text through HostMessages to an
 * object and method given by name. Most replies go to the receiver that InitAnd named, so InitAnd
 * has to come before them; the device brand, language and device info calls carry their own
 * receiver and work without it. Calls and replies both go to the host log.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Engine.HostBridge;
using Engine.Json;
using Engine.Runtime;

namespace DesktopHost;

/// <summary>
/// The stand-in activity: every host method the launcher calls, with its exact parameter list, answered through the
/// message facility the way a device's host code answers.
/// </summary>
public sealed class DesktopActivity : HostPeer
{
    private static readonly Type S = typeof(string);
    private readonly DesktopHostSettings _settings;
    private readonly IHostPrompts _prompts;
    private readonly HostCallLog _log;
    /// <summary>
    /// Used as a set keyed by title; the byte means nothing. Adding the same title twice leaves one
    /// entry, and a single delete removes it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _calendar = new();
    private readonly Lazy<DeviceIdentity> _identity;
    /// <summary>
    /// The receiver's object and method names, null until InitAnd runs; a later InitAnd replaces
    /// both.
    /// </summary>
    private string? _gbName;
    private string? _cbName;

    internal DesktopActivity(DesktopHostSettings settings, IHostPrompts prompts, HostCallLog log)
        : base("PlayerActivity")
    {
        _settings = settings;
        _prompts = prompts;
        _log = log;
        Window = new DesktopWindow(log);
        // Deferred to the first login or device info call, so building the activity touches no
        // identity file. Lazy also keeps an exception: if loading throws, each later use throws it
        // again without another try.
        _identity = new Lazy<DeviceIdentity>(() => DeviceIdentity.LoadOrCreate(_settings.DataFolder ?? AppPaths.DataFolder));

        AnswerSdkCalls();
        AnswerDeviceCalls();
        AnswerThreadCalls();
    }

    // Start-up, login, shop and exit of the mobile platform's SDK.
    private void AnswerSdkCalls()
    {
        // The names are stored before the outcome is sent, because Callback reads them; the other
        // way round, the first init reply would be dropped.
        Answer("InitAnd", [S, S], a =>
        {
            (_gbName, _cbName) = ((string)a[0]!, (string)a[1]!);
            if (_settings.InitFails)
            {
                Callback(CallbackCode.InitFailed, "init failed (desktop host setting)");
            }
            else
            {
                Callback(CallbackCode.InitWin, "init ok");
            }
        });
        Answer("GetDeviceBrand", [S, S], a => Reply((string)a[0]!, (string)a[1]!, CallbackCode.DeviceBrand, "Desktop"));
        Answer("GetCutLauguage", [S, S], a => Reply((string)a[0]!, (string)a[1]!, CallbackCode.Language, "en"));
        // The device object is written to text and placed as a string inside a second object, so
        // the receiver has to parse twice. This reply has no code or msg, which is why it goes
        // through Send and not Reply.
        Answer("openApiGetDeviceInfo", [S, S], a =>
        {
            var device = new JsonObject { ["udid"] = Identity.udid, ["clientVersion"] = ClientVersion };
            Send((string)a[0]!, (string)a[1]!, JsonText.Write(new JsonObject { ["jsonString"] = JsonText.Write(device) }));
        });
        // The answer may come during this call, as AutoPrompts gives it, or later from another
        // thread. A null name means cancelled; an empty one still logs in.
        Answer("LoginSdk", [], _ => _prompts.AskLogin(name =>
        {
            if (name == null)
            {
                Callback(CallbackCode.LoginFailed, "login cancelled");
                return;
            }

            Callback(CallbackCode.LoginWin, LoginRecord(name));
        }));
        Answer("LogoutSdk", [], _ => Callback(CallbackCode.Logout, "logout"));
        // Posts the quit request to the world instead of running it inside the host call, and
        // sends no callback.
        Answer("ExitSdk", [], _ => World.Current.Post(World.Current.RequestQuit));
        Answer("SetUserExtData", [S], _ => { });
        // The order text comes back unchanged either way; only the code tells a confirmed purchase
        // (8) from a declined one (9).
        Answer("ShopingSdk", [S], a =>
        {
            var order = (string)a[0]!;
            _prompts.ConfirmPurchase(order, confirmed => Callback(confirmed ? CallbackCode.ShopWin : CallbackCode.ShopFailed, order));
        });
    }

    // What the phone itself does: web pages, the calendar, other apps, permissions and notifications.
    private void AnswerDeviceCalls()
    {
        foreach (var page in new[] { "WV_LoadURL_Lottery", "WV_LoadURL_Center", "WV_LoadURL_HomePage" })
        {
            Answer(page, [S], a => UrlOpener.Open((string?)a[0]));
        }

        // Sends two callbacks, the permission first and then the completion. Only the title is
        // kept; the other three arguments reach just the log.
        Answer("AddCalendarEvent", [S, S, typeof(long), typeof(int)], a =>
        {
            _calendar[(string)a[0]!] = 0;
            Callback(CallbackCode.CalendarPermissions, "1");
            Callback(CallbackCode.AddCalendarEventDone, "1");
        });
        // An unknown title is no error: nothing is removed and the same callback is sent.
        Answer("DeleteCalendarEvent", [S], a =>
        {
            _calendar.TryRemove((string)a[0]!, out _);
            Callback(CallbackCode.CalendarPermissions, "1");
        });
        // This answer and the next are fixed, whatever the argument; nothing is installed or
        // looked up.
        Answer("InstallApk", [S], _ => Callback(CallbackCode.InstallApkEnd, "0"));
        Answer("IsAppInstalled", [S], _ => Callback(CallbackCode.IsAppInstalled, "0"));
        Answer("StartAnotherApp", [S], _ => { });
        Answer("StartGetPermission", [], _ => Callback(CallbackCode.DownloadPermissions, "1"));
        Answer("StartRequestPermission", [], _ => Callback(CallbackCode.StorageAdded, "1"));
        // Opens no settings page. It reports the configured state under the same code as
        // GetIsNotifyEnabled, so the receiver cannot tell the two replies apart.
        Answer("OpenToNotificationSetting", [], _ => Callback(CallbackCode.NotifyEnabled, _settings.NotificationsEnabled ? "YES" : "NO"));
        Answer("GetIsNotifyEnabled", [], _ => Callback(CallbackCode.NotifyEnabled, _settings.NotificationsEnabled ? "YES" : "NO"));
        Answer("GetTTChannel", [], _ => Callback(CallbackCode.ChannelId, _settings.ChannelId));
    }

    private void AnswerThreadCalls()
    {
        // Queues the runnable on the host UI thread, the only thread on which the window's
        // setFlags does not throw.
        Answer("runOnUiThread", [typeof(HostRunnable)], a =>
        {
            var runnable = (HostRunnable)a[0]!;
            HostBridge.UiThread.Post(runnable.Run);
        });
        // Registered with Offer because it returns a value, which Answer's handlers cannot; it
        // therefore has to log the call itself.
        Offer<DesktopWindow>("getWindow", [], a =>
        {
            _log.Call("getWindow", a);
            return Window;
        });
    }

    public const string ClientVersion = "1.0.0";

    public DesktopWindow Window { get; }

    /// <summary>Titles of the calendar events added and not deleted.</summary>
    public IReadOnlyCollection<string> CalendarEvents => _calendar.Keys.ToArray();

    // Prompt answers may come from any thread; the identity file is read or made once.
    private DeviceIdentity Identity => _identity.Value;

    /// <summary>
    /// Logs before running the body, so a call appears ahead of the callbacks it causes, and
    /// appears even when its body throws.
    /// </summary>
    private void Answer(string name, Type[] parameters, Action<object?[]> body) =>
        Offer(name, parameters, args =>
        {
            _log.Call(name, args);
            body(args);
        });

    /// <summary>
    /// The user id fills both uid and channelUid and stays the same across logins, while the token
    /// changes each time. The result is JSON text that travels as the msg string of the login
    /// callback.
    /// </summary>
    private string LoginRecord(string name)
    {
        var uid = Identity.uid;
        var record = new JsonObject
        {
            ["productId"] = "desktop",

            // A fresh token per login, as a real account service hands out.
            ["accessToken"] = System.Security.Cryptography.RandomNumberGenerator.GetHexString(32, lowercase: true),
            ["uid"] = uid,
            ["channel"] = "desktop",
            ["channelUid"] = uid,
            ["name"] = name,
            ["channelId"] = _settings.ChannelId,
            ["biChannel"] = "desktop",
        };
        return JsonText.Write(record);
    }

    /// <summary>
    /// A callback without a receiver is logged and lost: it is not queued for a later InitAnd, and
    /// the caller gets no exception.
    /// </summary>
    private void Callback(int code, string msg)
    {
        if (_gbName == null || _cbName == null)
        {
            _log.Callback("(none)", "dropped: InitAnd has not named a receiver yet");
            return;
        }

        Reply(_gbName, _cbName, code, msg);
    }

    /// <summary>
    /// Wraps the answer in an object of two fields: a successful init, for example, sends code 3
    /// with msg "init ok".
    /// </summary>
    private void Reply(string objectName, string method, int code, string msg) =>
        Send(objectName, method, JsonText.Write(new JsonObject { ["code"] = code, ["msg"] = msg }));

    /// <summary>
    /// Every outgoing message passes here, and is logged before delivery so that the record exists
    /// even if delivery throws.
    /// </summary>
    private void Send(string objectName, string method, string message)
    {
        _log.Callback(objectName + "." + method, message);
        HostMessages.Send(objectName, method, message);
    }

    /// <summary>The callback codes this host sends, as the game's SDK defines them.</summary>
    private static class CallbackCode
    {
        public const int DeviceBrand = 1;
        public const int Language = 2;
        public const int InitWin = 3;
        public const int InitFailed = 4;
        public const int LoginWin = 5;
        public const int LoginFailed = 6;
        public const int Logout = 7;
        public const int ShopWin = 8;
        public const int ShopFailed = 9;
        public const int CalendarPermissions = 11;
        public const int IsAppInstalled = 12;
        public const int DownloadPermissions = 13;
        public const int InstallApkEnd = 14;
        public const int NotifyEnabled = 15;
        public const int AddCalendarEventDone = 16;
        public const int StorageAdded = 17;
        public const int ChannelId = 18;
    }
}
