/*
 * Fixes the texts that fill an envelope's "eventName" and an answer's "code". Answers are matched
 * to requests by event name alone, so each text must stay exactly as the other side spells it.
 */
namespace Tovrell;

/// <summary>Event names and result codes of the SDK protocol.</summary>
public static class ProxyEvent
{
    public const string SDK_CLOSE_SPLASH = "doCloseSplash";
    public const string SDK_SET_LANGUAGE = "setLanguage";
    public const string SDK_INIT = "doInit";
    public const string SDK_UPDATE = "doCheckUpdate";
    public const string SDK_LOGIN = "doLogin";
    public const string SDK_REGISTER = "doRegister";
    public const string SDK_LOGOUT = "doLogout";
    public const string SDK_SHARE = "doShare";
    public const string SDK_EXIT = "doExit";
    public const string SDK_CHECK_REQUISITE_PERMISSIONS = "doCheckRequisitePermissions";
    public const string SDK_OPEN_PERMISSION_SETTING = "doOpenPermissionSetting";
    public const string SDK_CHECK_OBB = "doCheckObb";
    public const string SDK_SHOW_REALNAME_REGISTER = "doShowRealNameRegister";
    public const string SDK_COLLECT_STARTUP = "collectGameStart";
    public const string SDK_COLLECT_PATCH = "collectGameDownload";
    /// <summary>
    /// The constant's name and its text can differ widely, as here, so search messages and logs for
    /// the text.
    /// </summary>
    public const string SDK_COLLECT_EXCEPTION = "doNetworkError";
    public const string SDK_COLLECT_PAGE = "doPageEvent";
    public const string SDK_COLLECT_FULL = "collectGameBehaviour";

    /// <summary>
    /// Differs from the account service's own replies, where "0" is success.
    /// </summary>
    public const string CODE_SUCCESS = "100";
    /// <summary>
    /// Equals CODE_CANCEL, so the code alone cannot tell the two apart, and one switch cannot have
    /// a case for both.
    /// </summary>
    public const string CODE_ERROR = "101";
    /// <summary>The SDK reports a cancel with the same text as a failure.</summary>
    public const string CODE_CANCEL = "101";
    public const string CODE_REALNAME_ADULT = "200";
    public const string CODE_REALNAME_NONAGE = "201";
    public const string CODE_REALNAME_UNAUTHOR = "202";
}
