using System.Collections;
using System.Globalization;

namespace Tovrell;

// The answers of the service, all through the facade's generic Receive: an SDKCommonResult with only code
// and msg set, except the expansion-file progress and the successful login.
public partial class SimpleSDKObject
{
    private const string LocalModeRefused = "the local account mode answers only in development builds";
    private const string NotInitialised = "the account service is not initialised";
    private const long ObbTotalSize = 102400000;
    private const long ObbStepSize = 1024000;

    private static void Answer(string eventName, string code, string msg = "") =>
        SDKProxyManager.Receive(eventName, new SDKCommonResult { code = code, msg = msg ?? "" });

    private static void OnInitSuccess() => Answer(ProxyEvent.SDK_INIT, ProxyEvent.CODE_SUCCESS);

    private static void OnInitFailed(string? msg) => Answer(ProxyEvent.SDK_INIT, ProxyEvent.CODE_ERROR, msg ?? "");

    /// <summary>The account service took the passport: remember it, then log in at the partner.</summary>
    private void OnLoginSuccess(AccountAttempt attempt, SDKLoginObject obj)
    {
        SaveAccount(attempt);
        StartCoroutine(DoKDLogin(attempt, obj));
    }

    private static void OnKDLoginSuccess(SDKLoginObject obj) =>
        SDKProxyManager.Receive(ProxyEvent.SDK_LOGIN, new SDKLoginResultObject { code = ProxyEvent.CODE_SUCCESS, msg = "", obj = obj });

    /// <summary>A failed login still remembers what was tried, so the login screen can offer it again.</summary>
    private static void OnLoginFailed(AccountAttempt attempt, string? msg)
    {
        SaveAccount(attempt);
        Answer(ProxyEvent.SDK_LOGIN, ProxyEvent.CODE_ERROR, msg ?? "");
    }

    private static void LocalLogin(AccountAttempt attempt)
    {
        SaveAccount(attempt);
        SDKProxyManager.Receive(ProxyEvent.SDK_LOGIN, new SDKLoginResultObject
        {
            code = ProxyEvent.CODE_SUCCESS,
            obj = new SDKLoginObject { pport = attempt.Passport, pword = attempt.Password },
        });
    }

    private static void SaveAccount(AccountAttempt attempt)
    {
        _SDKCacheCfg.passport = attempt.Passport;
        _SDKCacheCfg.password = attempt.Password;
        SaveCache();
    }

    /// <summary>A cache that cannot be written costs the remembered account, not the answer.</summary>
    private static void SaveCache()
    {
        try
        {
            _SDKCacheCfg.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[SimpleSDK] the account cache cannot be written: " + ex.Message);
        }
    }

    /// <summary>Without an expansion file there is nothing to wait for: 21 progress answers, one per frame, up to 100 percent.</summary>
    private IEnumerator OnCheckOBBRoutine()
    {
        string total = ObbTotalSize.ToString(CultureInfo.InvariantCulture);
        string speed = ObbStepSize.ToString(CultureInfo.InvariantCulture);
        for (int percent = 0; percent <= 100; percent += 5)
        {
            SDKProxyManager.Receive(ProxyEvent.SDK_CHECK_OBB, new SDKCommonResult
            {
                code = ProxyEvent.CODE_SUCCESS,
                obj = new SDKCommonResult.SDKCommonResultObj
                {
                    totalSize = total,
                    currentSize = (percent * ObbStepSize).ToString(CultureInfo.InvariantCulture),
                    speed = speed,
                    percent = percent.ToString(CultureInfo.InvariantCulture),
                },
            });
            yield return null;
        }
    }
}
