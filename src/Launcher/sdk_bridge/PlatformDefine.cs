/*
 * Supplies the JSON keys, action words and log prefix that SDKMgr uses to build and log its host
 * messages. The private constructor prevents outside code from creating or deriving from it, so it
 * serves purely as a holder of static values.
 */
namespace Platform.And;

/// <summary>Keys, fixed values and the log tag of the messages exchanged with the mobile host.</summary>
public class PlatformDefine
{
    public static string TAG_AND = "swiftgate_Motor3d_QX_SDK \uFF1A";
    public static string ACTION = "ACTION";
    public static string ROLE_ID = "ROLE_ID";
    public static string ROLE_NAME = "ROLE_NAME";
    /// <summary>
    /// Has the same value as ROLE_LEVEL, so both fields address one JSON key.
    /// </summary>
    public static string ROLE_LELEVL = "ROLE_LEVEL";
    public static string ROLE_LEVEL = "ROLE_LEVEL";
    public static string ZONE_ID = "ZONE_ID";
    public static string ZONE_NAME = "ZONE_NAME";
    public static string SERVER_ID = "SERVER_ID";
    public static string SERVER_NAME = "SERVER_NAME";
    public static string BALANCE = "BALANCE";
    public static string VIP = "VIP";
    public static string PARTYNAME = "PARTY_NAME";
    public static string APP_VERSION = "APP_VERSION";
    public static string APP_RES_VERSION = "APP_RES_VERSION";
    public static string CUSTOM_KEY = "CUSTOM_KEY";
    public static string ROLE_CREATE_TIME = "ROLE_CREATE_TIME";
    public static string PHYLUM = "PHYLUM";
    public static string CLASSFIELD = "CLASSFIELD";
    /// <summary>
    /// This word and the five after it are values of ACTION, not keys. SDKMgr.PhylumOf compares a
    /// request's action with them to choose the PHYLUM digit, for example "uncompress" gives "4".
    /// </summary>
    public static string uncompress = "uncompress";
    public static string uncompress_result = "uncompress_result";
    public static string hotupdate = "hotupdate";
    public static string hotupdate_result = "hotupdate_result";
    public static string game_init = "game_init";
    public static string game_init_result = "game_init_result";
    public static string ClassField_OK = "ok";
    public static string ClassField_Fail = "fail";
    public static string ClassField_Pass = "pass";

    public const string ACTION_ENTER_SERVER = "1";
    public const string ACTION_LEVEL_UP = "2";
    public const string ACTION_CREATE_ROLE = "3";
    /// <summary>
    /// From here to "9" the digits equal those PhylumOf returns for the matching words. It returns
    /// its own literals, so a change here must be repeated there.
    /// </summary>
    public const string ACTION_uncompress = "4";
    public const string ACTION_uncompress_result = "5";
    public const string ACTION_hotupdate = "6";
    public const string ACTION_hotupdate_result = "7";
    public const string ACTION_game_init = "8";
    public const string ACTION_game_init_result = "9";

    private PlatformDefine()
    {
    }
}
