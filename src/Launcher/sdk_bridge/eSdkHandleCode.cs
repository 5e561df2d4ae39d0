/*
 * Selects the operation asked for through SdkPFAction.OnHandleSDK; numbered separately from
 * eSdkCBCode, so 3 means CODE_Logout here but CODE_Init_Win there.
 */
namespace Platform.And;

/// <summary>Requests that can be handed to the SDK manager.</summary>
public enum eSdkHandleCode
{
    CODE_Init = 1,
    CODE_Login = 2,
    CODE_Logout = 3,
    CODE_Exit = 4,
    CODE_Shop = 5,
    CODE_RealNameAuth = 6,
    CODE_UserExtData = 7,
    CODE_ReStartApp = 8,
    CODE_AF = 9,
    CODE_WV_LoadURL_Center = 10,
    CODE_AddCalendarEvent = 11,
    CODE_InstallApk = 12,
    CODE_SetShowStatusBar = 13,
    CODE_IsAppInstalled = 14,
    CODE_StartAnotherApp = 15,
    CODE_WV_LoadURL_Lottery = 16,
    CODE_Start_Get_Permission = 17,
    CODE_Get_Is_NotifyEnabled = 18,
    CODE_Open_ToNotificationSetting = 19,
    CODE_DeleteCalendarEvent = 20,
    /// <summary>
    /// The CODE_WV_LoadURL_ values are 10, 16 and 21, so a range check cannot pick out just them.
    /// </summary>
    CODE_WV_LoadURL_HomePage = 21,
    CODE_Open_Url = 22,
    CODE_StartRequestPermission = 23,
    CODE_GetTTChannel = 24,
}
