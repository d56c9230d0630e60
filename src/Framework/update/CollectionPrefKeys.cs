namespace Tovrell;

/// <summary>Player-preference keys of the telemetry: the channel switches (integers 0 or 1) and the record of start-up steps sent.</summary>
public static class CollectionPrefKeys
{
    public const string prefs_switch_report_startup = "prefs_switch_report_startup";
    public const string prefs_switch_report_patch = "prefs_switch_report_patch";
    public const string prefs_switch_report_exception = "prefs_switch_report_exception";
    public const string prefs_switch_report_pageevent = "prefs_switch_report_pageevent";
    public const string prefs_switch_report_behaviour_full = "prefs_switch_report_behaviour_full";
    /// <summary>The version text, then "|" and each start-up step id already sent for that version.</summary>
    public const string prefs_record_collection_step = "prefs_record_collection_step";
}
