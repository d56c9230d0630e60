/*
 * Callers fill the write-only properties and then call Report, which hands the four texts to the
 * base class's Send.
 */
namespace Tovrell;

/// <summary>Behaviour events: module, page, button and extra parameters, all emptied after each report.</summary>
public sealed class FullCollection : BaseCollection
{
    private string? s_module_id;
    private string? s_page_id;
    private string? s_button_id;
    private string? s_extra_param;

    /// <summary>
    /// Off unless a non-zero switch is stored; SetSwitch(true) takes effect at once.
    /// </summary>
    public FullCollection() : base(defaultSwitch: false, immediateEffect: true)
    {
    }

    public override string GetPrefKey() => CollectionPrefKeys.prefs_switch_report_behaviour_full;

    public string ModuleId { set => s_module_id = value; }

    public string PageId { set => s_page_id = value; }

    public string ButtonId { set => s_button_id = value; }

    public string ExtraParam { set => s_extra_param = value; }

    public void Report()
    {
        if (!bSwitch) return;
        Send(ProxyEvent.SDK_COLLECT_FULL, new OrderedDictionary<string, string?>
        {
            ["moduleId"] = s_module_id,
            ["pageId"] = s_page_id,
            ["buttonId"] = s_button_id,
            ["extraParams"] = s_extra_param,
        });
        // A field left unset after this is sent as "", whereas before the first report it is still
        // null and is written as the bare word null.
        s_module_id = "";
        s_page_id = "";
        s_button_id = "";
        s_extra_param = "";
    }
}
