using System.Globalization;
using Engine;

namespace Tovrell;

/// <summary>
/// Start-up steps: each step id is sent at most once per application version, across runs. A switch
/// change takes effect from the next start only.
/// </summary>
public sealed class StartupCollection : BaseCollection
{
    private List<string>? s_eventsRecorded;
    private readonly List<int> _reported = new();

    public StartupCollection() : base(defaultSwitch: true, immediateEffect: false)
    {
    }

    public override string GetPrefKey() => CollectionPrefKeys.prefs_switch_report_startup;

    /// <summary>Every step handed to <see cref="Report"/> in this process, oldest first, whether it was sent or not.</summary>
    public IReadOnlyList<int> Reported => _reported;

    /// <summary>Sends the step when the switch is on and the step is new for this application version.</summary>
    public void Report(int eventId)
    {
        _reported.Add(eventId);
        if (!bSwitch) return;
        string id = eventId.ToString(CultureInfo.InvariantCulture);
        if (!RecordStep(id)) return;
        Send(ProxyEvent.SDK_COLLECT_STARTUP, new OrderedDictionary<string, string?> { ["eventId"] = id });
    }

    /// <summary>True when the step had not been sent for this version; it is then added to the stored record.</summary>
    private bool RecordStep(string id)
    {
        string version = Application.version ?? "";
        if (s_eventsRecorded is null)
        {
            s_eventsRecorded = new List<string>();
            if (PlayerPrefs.HasKey(CollectionPrefKeys.prefs_record_collection_step))
            {
                string[] pieces = PlayerPrefs.GetString(CollectionPrefKeys.prefs_record_collection_step)
                    .Split('|', StringSplitOptions.RemoveEmptyEntries);
                // A record of another version says nothing about this one.
                if (pieces.Length > 0 && pieces[0] == version)
                    for (int i = 1; i < pieces.Length; i++) s_eventsRecorded.Add(pieces[i]);
            }
        }
        if (s_eventsRecorded.Contains(id)) return false;
        s_eventsRecorded.Add(id);
        PlayerPrefs.SetString(CollectionPrefKeys.prefs_record_collection_step, version + "|" + string.Join("|", s_eventsRecorded));
        return true;
    }
}
