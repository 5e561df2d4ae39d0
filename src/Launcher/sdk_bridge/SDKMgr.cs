/*
 * Requests reach the mobile host through OnHandleSDK, which the rest of the program calls through
 * the SdkPFAction.OnHandleSDK delegate and which maps a request code to one AndControl call.
 * Replies come back as text: OnJavaCB parses the message, Remember stores what it says about
 * login, permissions, channel or language, and only then are the SdkPFAction.OnSDKCallback
 * listeners invoked. Device info takes a separate route through DeviceCB. OnCreated must run
 * first, because it creates the AndControl without which requests are dropped. User-ext-data
 * requests wait in a list until a login callback starts the task that sends them one at a time.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Downloader;
using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Platform.And;

/// <summary>
/// Joins the launcher and the logic to the mobile host: turns requests into host calls, keeps what the host reports,
/// passes accepted callbacks on to the logic, and starts the launch on the host's first init success.
/// </summary>
public sealed class SDKMgr : Component
{
    /// <summary>
    /// Null until OnCreated runs; OnHandleSDK returns early while it is null, and the GetCut and
    /// GetDeviceBrand calls skip the host.
    /// </summary>
    private AndControl? _andControl;
    /// <summary>
    /// Replaced by each login callback. While it is null, GetUserExtData sends "0" as both role id
    /// and role name.
    /// </summary>
    private SdkLoginInfo? _loginInfo;
    /// <summary>
    /// Used as a queue: NextHandUserExtData sends index 0 and then removes it, so entries leave in
    /// the order they were added. PendingUserExtData hands out this same list, so additions made
    /// there are seen here.
    /// </summary>
    private readonly List<string> listUserExtData = [];

    /// <summary>User-ext-data requests held until the host can take them.</summary>
    internal List<string> PendingUserExtData => listUserExtData;
    /// <summary>
    /// Empty means the host has not reported a channel; a non-empty value changes the text that
    /// login listeners receive.
    /// </summary>
    private string ttChannelId = "";
    private bool isHaveNotifyEnabled;
    private bool isHaveCalendar;
    private bool isHavePermissions;
    /// <summary>
    /// Makes the launch start once: later init successes find it true and skip the channel request,
    /// the language request and the step change.
    /// </summary>
    private bool IsInitSdk;
    private string deviceClientVersion = "";
    private string deviceUdid = "";

    /// <summary>The current world's SDK manager, set when the engine creates it; null before.</summary>
    public static SDKMgr? Instance => World.Current.State.Get<Created>().Instance;

    public bool GetIsHaveNotifyEnabled => isHaveNotifyEnabled;

    public bool GetIsHaveCalendar => isHaveCalendar;

    /// <summary>
    /// Written by two callbacks: CODE_Download_Permissions sets it either way,
    /// CODE_hand_add_Storage_CB only to true. The later one wins.
    /// </summary>
    public bool GetIsHavePermissions => isHavePermissions;

    public SdkLoginInfo? GetSkdLoginInfo => _loginInfo;

    public string GetDeviceClientVersion => deviceClientVersion;

    /// <summary>
    /// Empty, like the client version, until DeviceCB has read a device info message.
    /// </summary>
    public string GetDeviceUdid => deviceUdid;

    /// <summary>The device's language as the host answered the language call ("en", "zh-CN"); null until it has.</summary>
    public string? HostLanguage { get; private set; }

    protected override void OnCreated()
    {
        Log.Info(PlatformDefine.TAG_AND + "Define.VersionUpdateAnd\uFF1A" + Define.VersionUpdateAnd);
        SceneObject.World.State.Get<Created>().Instance = this;
        SceneObject.KeepAcrossSceneLoads();
        // The object name and "OnJavaCB" tell the host side where to deliver callbacks. The method
        // name is passed as a string, so renaming the method without changing this text breaks the
        // link unnoticed by the compiler.
        _andControl ??= new AndControl(SceneObject.Name, "OnJavaCB");
        // Has to follow the creation of the control, since a request made while _andControl is
        // null is discarded, not queued.
        OnHandleSDK(eSdkHandleCode.CODE_Init, "");
        SdkPFAction.OnHandleSDK += OnHandleSDK;
        OnHandleSDK(eSdkHandleCode.CODE_Get_Is_NotifyEnabled, "");
    }

    /// <summary>Entry of the host's SDK callback messages.</summary>
    public void OnJavaCB(string str)
    {
        Log.Info(PlatformDefine.TAG_AND + "  回调 OnJavaCB str: " + LoggedCopy(str));
        if (str == "")
        {
            return;
        }

        if (ReadCallback(str) is not { } callback)
        {
            return;
        }

        // State is stored before listeners run, so a listener that reads GetIsHaveCalendar during
        // a calendar callback already sees the new value. The returned text can differ from the
        // one received, as with a login.
        var msg = Remember(callback.Code, callback.Msg);
        SdkPFAction.OnSDKCallback?.Invoke(callback.Code, msg);
    }

    // The callback's code and text; null, said in the log, when the message carries no text to act on.
    private static (eSdkCBCode Code, string Msg)? ReadCallback(string str)
    {
        var data = JsonText.Parse(str);
        if (data == null)
        {
            Log.Error(PlatformDefine.TAG_AND + " error OnJavaCB:date = null ");
            return null;
        }

        // The cast does not check that the number is a defined code. An unknown one matches no
        // case in Remember and still reaches the listeners with its text unchanged.
        var code = (eSdkCBCode)(data["code"] ?? throw new KeyNotFoundException("The SDK callback message has no \"code\".")).GetValue<int>();
        var msgNode = data["msg"];
        // The indexer gives null both for an absent key and for an explicit null, which is why the
        // key itself is looked up next.
        if (msgNode == null)
        {
            // A missing key must fail like any key that is read; only an explicit null is reported.
            if (data is JsonObject obj && !obj.ContainsKey("msg"))
            {
                throw new KeyNotFoundException("The SDK callback message has no \"msg\".");
            }

            Log.Error(PlatformDefine.TAG_AND + " error OnJavaCB:date[msg] = null ");
            return null;
        }

        return (code, JsonText.AsText(msgNode));
    }

    /// <summary>Keeps what a callback tells of the SDK's state; returns the text to pass on (a login's names the channel).</summary>
    private string Remember(eSdkCBCode code, string msg)
    {
        switch (code)
        {
            case eSdkCBCode.CODE_Init_Win:
                if (!IsInitSdk)
                {
                    OnHandleSDK(eSdkHandleCode.CODE_GetTTChannel, "");
                    // Set before the step change below, so an init success arriving while that
                    // handler runs cannot start the launch a second time.
                    IsInitSdk = true;

                    // The launcher's own dialogs add English beneath their Chinese when the device speaks another language.
                    GetCutLauguage();

                    // The first-run copy stage comes first; it moves the launch on to the server configuration.
                    ActionMain.OnChangeGameStep?.Invoke(eGameStep.CopyStreamFile);
                }

                break;
            case eSdkCBCode.CODE_Login_Win:
                _loginInfo = JsonMapper.ToObject<SdkLoginInfo>(msg);
                // Held requests go out only now because the role id and name they carry come from
                // the login info stored just above.
                if (listUserExtData.Count > 0)
                {
                    StartTask(NextHandUserExtData());
                }

                if (ttChannelId != "")
                {
                    // With channel "12" the listeners get "ttChannelId:&12" in place of the login
                    // JSON; the parsed login remains available through GetSkdLoginInfo.
                    msg = "ttChannelId:&" + ttChannelId;
                }

                break;
            case eSdkCBCode.CODE_Calendar_Permissions:
                // Only the exact text "1" counts as granted; "0", "true" and an empty text all
                // give false.
                isHaveCalendar = msg != "" && msg == "1";
                break;
            case eSdkCBCode.CODE_Download_Permissions:
                isHavePermissions = msg != "" && msg == "1";
                break;
            case eSdkCBCode.CODE_IS_Notify_Enabled:
                // This answer uses "YES" instead of "1", and the comparison is case-sensitive, so
                // "yes" gives false.
                isHaveNotifyEnabled = msg != "" && msg == "YES";
                break;
            case eSdkCBCode.CODE_hand_add_Storage_CB:
                // The callback's arrival is itself the grant; its text is not examined.
                isHavePermissions = true;
                break;
            case eSdkCBCode.CODE_Get_TT_Channel_Id:
                ttChannelId = msg;
                break;
            case eSdkCBCode.CODE_Lauguage:
                HostLanguage = msg;
                break;
        }

        return msg;
    }

    /// <summary>Entry of the host's device info message.</summary>
    public void DeviceCB(string str)
    {
        Log.Info(PlatformDefine.TAG_AND + "  回调 DeviceCB  str: " + str);
        if (str == "")
        {
            return;
        }

        var outer = JsonText.ParseObject(str);
        // The device info is JSON carried as text inside "jsonString", so it takes a second parse
        // to reach "udid" and "clientVersion". If that parse gives null, the earlier values are
        // kept.
        var inner = JsonText.Parse(JsonText.AsText(outer["jsonString"] ?? throw new KeyNotFoundException("The device info message has no \"jsonString\".")));
        if (inner == null)
        {
            return;
        }

        deviceUdid = JsonText.AsText(inner["udid"] ?? throw new KeyNotFoundException("The device info has no \"udid\"."));
        deviceClientVersion = JsonText.AsText(inner["clientVersion"] ?? throw new KeyNotFoundException("The device info has no \"clientVersion\"."));
    }

    public void GetDeviceBrand()
    {
        Log.Info(PlatformDefine.TAG_AND + "  调用 GetDeviceBrand");
        if (AppInfo.IsAndroid)
        {
            _andControl?.GetDeviceBrandByAnd();
        }
    }

    public void GetCutLauguage()
    {
        Log.Info(PlatformDefine.TAG_AND + "  调用 GetCutLauguage");
        if (AppInfo.IsAndroid)
        {
            // The answer does not return here; it comes in later as CODE_Lauguage and ends up in
            // HostLanguage.
            _andControl?.GetCutLauguageByAnd();
        }
    }

    public void GetCutDevice()
    {
        Log.Info(PlatformDefine.TAG_AND + "  调用 GetCutDevice");
        if (AppInfo.IsAndroid)
        {
            // Names the method that receives the reply, so this text and the DeviceCB method must
            // be renamed together.
            _andControl?.GetCutDeviceByAnd("DeviceCB");
        }
    }

    private void OnHandleSDK(eSdkHandleCode code, string msg)
    {
        Log.Info(PlatformDefine.TAG_AND + " code :" + code + "  , msg: " + msg);
        // Away from Android every request ends here after being logged, including CODE_Open_Url,
        // which does not use the control.
        if (!AppInfo.IsAndroid || _andControl == null)
        {
            return;
        }

        var and = _andControl;
        switch (code)
        {
            case eSdkHandleCode.CODE_Init: and.InitSDKByAnd(); break;
            case eSdkHandleCode.CODE_Login: and.LoginSDKByAnd(); break;
            case eSdkHandleCode.CODE_Logout: and.LogoutSDKByAnd(); break;
            case eSdkHandleCode.CODE_Exit: and.ExitSDKByAnd(); break;
            case eSdkHandleCode.CODE_Shop: and.ShopingByAnd(msg); break;
            case eSdkHandleCode.CODE_RealNameAuth: and.RealNameAuthSDKByAnd(); break;
            case eSdkHandleCode.CODE_UserExtData:
                var message = GetUserExtData(msg);
                // GetUserExtData returns an empty text only for an empty request, and then nothing
                // is sent.
                if (message != "")
                {
                    Log.Info(PlatformDefine.TAG_AND + " -------------------userExtData " + message);
                    and.SetUserExtDataByAnd(message);
                }

                break;
            case eSdkHandleCode.CODE_ReStartApp: and.ReStartAppByAnd(); break;
            case eSdkHandleCode.CODE_AF:
                // Shares the host call used for user ext data, but the object holds only the
                // action, with none of the role or server fields.
                var eventText = JsonText.Write(new JsonObject { [PlatformDefine.ACTION] = msg });
                Log.Info(PlatformDefine.TAG_AND + " eSdkHandleCode.CODE_AF date： " + eventText);
                and.SetUserExtDataByAnd(eventText);
                break;
            case eSdkHandleCode.CODE_WV_LoadURL_Center: and.WVLoadURLCenterByAnd(msg); break;
            case eSdkHandleCode.CODE_AddCalendarEvent: and.AddCalendarEventByAnd(msg); break;
            case eSdkHandleCode.CODE_InstallApk: and.InstallApkByAnd(msg); break;
            case eSdkHandleCode.CODE_SetShowStatusBar: and.SetShowStatusBar(); break;
            case eSdkHandleCode.CODE_IsAppInstalled: and.IsAppInstalledByAnd(msg); break;
            case eSdkHandleCode.CODE_StartAnotherApp: and.StartAnotherAppByAnd(msg); break;
            case eSdkHandleCode.CODE_WV_LoadURL_Lottery: and.WVLoadURLLotteryByAnd(msg); break;
            case eSdkHandleCode.CODE_Start_Get_Permission: and.StartGetPermission(); break;
            case eSdkHandleCode.CODE_Get_Is_NotifyEnabled: and.GetIsNotifyEnabled(); break;
            case eSdkHandleCode.CODE_Open_ToNotificationSetting: and.OpenToNotificationSetting(); break;
            case eSdkHandleCode.CODE_DeleteCalendarEvent: and.DeleteCalendarEvent(msg); break;
            case eSdkHandleCode.CODE_WV_LoadURL_HomePage: and.WVLoadURLHomePageByAnd(msg); break;
            case eSdkHandleCode.CODE_Open_Url:
                if (!string.IsNullOrEmpty(msg))
                {
                    UrlOpener.Open(msg);
                }

                break;
            case eSdkHandleCode.CODE_StartRequestPermission: and.StartRequestPermission(); break;
            case eSdkHandleCode.CODE_GetTTChannel: and.GetTTChannel(); break;
        }
    }

    /// <summary>
    /// Builds the host's JSON from the caller's request: the action is required and throws when
    /// absent, level and VIP fall back to defaults, and role fields come from the login. Zone,
    /// server, party and balance are fixed values, so a caller's own values for them are ignored.
    /// </summary>
    private string GetUserExtData(string msg)
    {
        Log.Info(PlatformDefine.TAG_AND + nameof(SDKMgr) + ".GetUserExtData.msg:" + msg);
        if (msg == "")
        {
            return "";
        }

        var request = JsonText.ParseObject(msg);
        var message = new JsonObject();
        var action = JsonText.AsText(request[PlatformDefine.ACTION] ?? throw new KeyNotFoundException("The user-ext-data request has no \"ACTION\"."));
        message[PlatformDefine.ACTION] = action;
        message[PlatformDefine.ROLE_LEVEL] = request.ContainsKey(PlatformDefine.ROLE_LEVEL) ? JsonText.AsText(request[PlatformDefine.ROLE_LEVEL]) : "1";
        // A supplied VIP value is sent as text, whereas the default is the number 0, so the JSON
        // type depends on the request.
        message[PlatformDefine.VIP] = request.ContainsKey(PlatformDefine.VIP) ? JsonValue.Create(JsonText.AsText(request[PlatformDefine.VIP])) : JsonValue.Create(0);
        if (request.ContainsKey(PlatformDefine.CLASSFIELD))
        {
            message[PlatformDefine.CLASSFIELD] = JsonText.AsText(request[PlatformDefine.CLASSFIELD]);
        }

        var phylum = PhylumOf(action);
        // An action without a phylum leaves the key out altogether instead of sending an empty
        // value.
        if (phylum != null)
        {
            message[PlatformDefine.PHYLUM] = phylum;
        }

        message[PlatformDefine.ROLE_ID] = _loginInfo == null ? "0" : _loginInfo.channelUid;
        message[PlatformDefine.ROLE_NAME] = _loginInfo == null ? "0" : _loginInfo.name;
        message[PlatformDefine.PARTYNAME] = "无";
        message[PlatformDefine.BALANCE] = "0";
        message[PlatformDefine.ZONE_ID] = "1";
        message[PlatformDefine.ZONE_NAME] = "1服务";
        message[PlatformDefine.SERVER_ID] = "100";
        message[PlatformDefine.SERVER_NAME] = "100区";
        var text = JsonText.Write(message);
        Log.Info(PlatformDefine.TAG_AND + " : 获取扩展信息的其他数据:  " + text);
        return text;
    }

    /// <summary>
    /// Maps a launch-stage action to its number as text, for example hotupdate to "6". The literal
    /// action "7" is accepted as well as hotupdate_result; any other action gives null.
    /// </summary>
    private static string? PhylumOf(string action)
    {
        if (action == PlatformDefine.uncompress)
        {
            return "4";
        }

        if (action == PlatformDefine.uncompress_result)
        {
            return "5";
        }

        if (action == PlatformDefine.hotupdate)
        {
            return "6";
        }

        if (action == PlatformDefine.hotupdate_result || action == "7")
        {
            return "7";
        }

        if (action == PlatformDefine.game_init)
        {
            return "8";
        }

        return action == PlatformDefine.game_init_result ? "9" : null;
    }

    /// <summary>
    /// Sends one held request per run and starts itself again while entries remain, so three
    /// entries take three runs, each with its own wait.
    /// </summary>
    private IEnumerator NextHandUserExtData()
    {
        yield return null;
        // Checked again after the wait because another run, started by a further login, may have
        // emptied the list meanwhile; index 0 would then throw.
        if (listUserExtData.Count == 0)
        {
            yield break;
        }

        OnHandleSDK(eSdkHandleCode.CODE_UserExtData, listUserExtData[0]);
        // Removed only after the call returns, so a request that throws while being built stays at
        // the front of the list.
        listUserExtData.RemoveAt(0);
        if (listUserExtData.Count > 0)
        {
            StartTask(NextHandUserExtData());
        }

        Log.Info(PlatformDefine.TAG_AND + " NextHandUserExtData" + listUserExtData.Count);
    }

    // The access token never reaches the log; a callback that names it but cannot be read is not shown at all.
    private static string LoggedCopy(string str) =>
        JsonSecrets.Blank(str, nameof(SdkLoginInfo.accessToken)) ?? "(unreadable text naming an access token, not shown)";

    /// <summary>Which SDK manager one world's engine made: the logic of a world reaches its own.</summary>
    private sealed class Created
    {
        /// <summary>
        /// Kept in the world's state instead of a static field, so each world has its own;
        /// OnCreated fills it and SDKMgr.Instance reads it.
        /// </summary>
        public SDKMgr? Instance;
    }
}
