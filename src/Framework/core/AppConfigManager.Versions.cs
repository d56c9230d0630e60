using System.Globalization;

namespace Tovrell;

// The URL scheme rule, dotted versions, and the flags derived from the remote client configuration.
public partial class AppConfigManager
{
    private const string SecureScheme = "https://";
    private const string PlainScheme = "http://";

    /// <summary>
    /// Puts the scheme of the HTTPS switch in front of <paramref name="strUrl"/>, after removing a leading
    /// "https://" and then a leading "http://" (case-sensitive; a scheme in capitals is kept as text).
    /// </summary>
    public static string FixProtocol(string? strUrl)
    {
        string url = strUrl ?? "";
        if (url.StartsWith(SecureScheme, StringComparison.Ordinal)) url = url[SecureScheme.Length..];
        if (url.StartsWith(PlainScheme, StringComparison.Ordinal)) url = url[PlainScheme.Length..];
        return (m_bUseHttps ? SecureScheme : PlainScheme) + url;
    }

    /// <summary>
    /// Compares two versions of three dot-separated integers field by field: 1 when <paramref name="version1"/>
    /// is higher, -1 when lower, 0 when equal. A version without exactly three fields, or with a field that is
    /// not a decimal integer, compares as equal: a configuration mistake must not stop the boot.
    /// </summary>
    public static int CheckVersion(string? version1, string? version2)
    {
        string[] a = (version1 ?? "").Split('.');
        string[] b = (version2 ?? "").Split('.');
        if (a.Length != 3 || b.Length != 3) return 0;
        Span<int> left = stackalloc int[3];
        Span<int> right = stackalloc int[3];
        for (int i = 0; i < 3; i++)
            if (!TryParseField(a[i], out left[i]) || !TryParseField(b[i], out right[i])) return 0;
        for (int i = 0; i < 3; i++)
        {
            if (left[i] > right[i]) return 1;
            if (left[i] < right[i]) return -1;
        }
        return 0;
    }

    /// <summary>
    /// The download size in bytes above which the player is asked first: "res_notify_size" (KiB) × 1024, or -1
    /// when it is missing or not a whole number. 64-bit, because download totals are 64-bit and a threshold of
    /// 2 GiB or more must not wrap to a negative number; values beyond the 64-bit range are clamped.
    /// </summary>
    public static long GetResNotifySize()
    {
        if (!long.TryParse(m_clientCfg?.res_notify_size, NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib)) return -1;
        if (kib > long.MaxValue / 1024) return long.MaxValue;
        if (kib < long.MinValue / 1024) return long.MinValue;
        return kib * 1024;
    }

    public static bool GetIsAllowReportStart() => IsOnUnlessZero(m_clientCfg?.report_start);

    public static bool GetIsAllowReportPatch() => IsOnUnlessZero(m_clientCfg?.report_patch);

    public static bool GetIsAllowReportException() => IsOnUnlessZero(m_clientCfg?.report_exception);

    public static bool GetIsAllowReportPageEvent() => IsOnUnlessZero(m_clientCfg?.report_page_event);

    /// <summary>The pre-release state: "pre_status" is "1".</summary>
    public static bool IsPreStatus() => m_clientCfg?.pre_status == "1";

    /// <summary>The SDK uses its review addresses: "review_open_state" is "1".</summary>
    public static bool GetIsUseReviewUrl() => m_clientCfg?.review_open_state == "1";

    /// <summary>The mainland flag: on unless "mainland_status" is "0".</summary>
    public static bool GetIsMainLand() => IsOnUnlessZero(m_clientCfg?.mainland_status);

    /// <summary>
    /// The store-review state: a review is running, the version under review is newer than the published one,
    /// and the running application is the version under review.
    /// </summary>
    public static bool GetIsInReviewState()
    {
        ClientConfig? cfg = m_clientCfg;
        return cfg is not null
            && cfg.review_status == "1"
            && CheckVersion(cfg.review_version, cfg.app_version) == 1
            && CheckVersion(cfg.review_version, AppVersion) == 0;
    }

    private static bool IsOnUnlessZero(string? value) => value != "0";

    private static bool TryParseField(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
