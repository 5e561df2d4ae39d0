/*
 * Tags the string that SdkPFAction.OnSDKCallback carries; numbering starts at 1, so a default
 * value of 0 matches no member.
 */
namespace Platform.And;

/// <summary>Callbacks the mobile host sends back.</summary>
public enum eSdkCBCode
{
    CODE_DeviceBrand = 1,
    CODE_Lauguage = 2,
    CODE_Init_Win = 3,
    CODE_Init_Failed = 4,
    CODE_Login_Win = 5,
    CODE_Login_Failed = 6,
    /// <summary>
    /// Logout has no failed counterpart, unlike init, login and shop.
    /// </summary>
    CODE_Logout = 7,
    CODE_Shop_Win = 8,
    CODE_Shop_Failed = 9,
    CODE_JS_CB = 10,
    CODE_Calendar_Permissions = 11,
    CODE_IS_IN_App_Installed = 12,
    CODE_Download_Permissions = 13,
    CODE_Install_Apk_END = 14,
    CODE_IS_Notify_Enabled = 15,
    CODE_ADD_CalendarEvent_CB = 16,
    CODE_hand_add_Storage_CB = 17,
    CODE_Get_TT_Channel_Id = 18,
}
