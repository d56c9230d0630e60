namespace Tovrell;

/// <summary>
/// Page events. Fields never set are written as null; a report empties the page and button, the other
/// fields stay for the next report.
/// </summary>
public sealed class PageEventCollection : BaseCollection
{
    private string? s_pages_id;
    private string? s_button_id;
    private string? s_extra_param;
    private string? s_ppi;
    private string? s_au;

    public PageEventCollection() : base(defaultSwitch: false, immediateEffect: true)
    {
    }

    public override string GetPrefKey() => CollectionPrefKeys.prefs_switch_report_pageevent;

    public string PageId { set => s_pages_id = value; }

    public string ButtonId { set => s_button_id = value; }

    public string ExtraParam { set => s_extra_param = value; }

    public string PPI { set => s_ppi = value; }

    public string Url { set => s_au = value; }

    public void Report()
    {
        if (!bSwitch) return;
        Send(ProxyEvent.SDK_COLLECT_PAGE, new OrderedDictionary<string, string?>
        {
            // The module is always the game itself (the key is spelled so on the SDK side).
            ["modleID"] = "game",
            ["pagesID"] = s_pages_id,
            ["buttonID"] = s_button_id,
            ["extraParams"] = s_extra_param,
            ["ppi"] = s_ppi,
            ["au"] = s_au,
        });
        s_pages_id = "";
        s_button_id = "";
    }
}
