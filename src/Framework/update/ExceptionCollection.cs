/*
 * Callers fill the write-only properties and then call Report, which sends the three values as one
 * map of texts through the base class.
 */
using System.Globalization;

namespace Tovrell;

/// <summary>Network errors: code, text and address of the failed request, emptied after each report.</summary>
public sealed class ExceptionCollection : BaseCollection
{
    private int s_errorcode;
    private string s_errorinfo = "";
    private string s_errorurl = "";

    public ExceptionCollection() : base(defaultSwitch: true, immediateEffect: true)
    {
    }

    public override string GetPrefKey() => CollectionPrefKeys.prefs_switch_report_exception;

    /// <summary>One of <see cref="ExceptionErrorCodes"/>.</summary>
    public int ErrorCode { set => s_errorcode = value; }

    public string ErrorInfo { set => s_errorinfo = value ?? ""; }

    public string ErrorUrl { set => s_errorurl = value ?? ""; }

    public void Report()
    {
        // With the switch off the values are kept, not cleared, and go out with a later report
        // unless set again.
        if (!bSwitch) return;
        Send(ProxyEvent.SDK_COLLECT_EXCEPTION, new OrderedDictionary<string, string?>
        {
            ["errorCode"] = s_errorcode.ToString(CultureInfo.InvariantCulture),
            ["errorInfo"] = s_errorinfo,
            ["errorUrl"] = s_errorurl,
        });
        // Clearing follows even when Send had no proxy to deliver to; a report with nothing set
        // carries "0".
        s_errorcode = 0;
        s_errorinfo = "";
        s_errorurl = "";
    }
}
