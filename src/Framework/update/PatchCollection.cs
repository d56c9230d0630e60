using System.Globalization;

namespace Tovrell;

/// <summary>
/// Download and patch progress. The caller sets the fields, then reports a process state; the event type,
/// package and address stay for the next report, the extra parameters are emptied.
/// </summary>
public sealed class PatchCollection : BaseCollection
{
    private int s_event_type;
    private string s_patch_id = "";
    private string s_url = "";
    private string s_extra_param = "";

    public PatchCollection() : base(defaultSwitch: false, immediateEffect: true)
    {
    }

    public override string GetPrefKey() => CollectionPrefKeys.prefs_switch_report_patch;

    /// <summary>One of the event types of <see cref="PatchCollectionContants"/>.</summary>
    public int EventType { set => s_event_type = value; }

    /// <summary>The package's name.</summary>
    public string PatchId { set => s_patch_id = value ?? ""; }

    public string PatchUrl { set => s_url = value ?? ""; }

    public string ExtraParam { set => s_extra_param = value ?? ""; }

    /// <summary>Sends "collectGameDownload" with the process state (one of <see cref="PatchCollectionContants"/>).</summary>
    public void Report(int processState)
    {
        if (!bSwitch) return;
        Send(ProxyEvent.SDK_COLLECT_PATCH, new OrderedDictionary<string, string?>
        {
            ["eventType"] = s_event_type.ToString(CultureInfo.InvariantCulture),
            ["processState"] = processState.ToString(CultureInfo.InvariantCulture),
            ["patchId"] = s_patch_id,
            ["url"] = s_url,
            ["extraParams"] = s_extra_param,
        });
        s_extra_param = "";
    }
}
