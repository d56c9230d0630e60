using Engine;

namespace Tovrell;

/// <summary>
/// A telemetry channel: a switch kept in the player preferences and the shared step that writes a report as
/// the SDK envelope (event name, then a map of texts) and hands it to the SDK facade. Delivery is
/// fire-and-forget: nothing is retried and no answer is awaited.
/// </summary>
public abstract class BaseCollection
{
    /// <summary>The one envelope map of all channels; filled and written in one step of the main thread.</summary>
    [ProcessCache] // scratch of one call at a time, cleared before use
    protected static readonly OrderedDictionary<string, object?> sEventDict = new();

    /// <summary>The live switch: a report is sent only while it is on.</summary>
    protected bool bSwitch;

    /// <summary>Whether <see cref="SetSwitch"/> also changes the live switch, or only the stored one for the next start.</summary>
    protected bool bImmediateEffect;

    protected BaseCollection(bool defaultSwitch, bool immediateEffect)
    {
        // The key is a constant of the derived channel, so it is known before the derived constructor runs.
        string key = GetPrefKey();
        bSwitch = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) != 0 : defaultSwitch;
        bImmediateEffect = immediateEffect;
    }

    /// <summary>The preference key of the channel's switch.</summary>
    public abstract string GetPrefKey();

    /// <summary>Whether reports are sent now.</summary>
    public bool IsOn => bSwitch;

    /// <summary>Stores the switch for the next start; channels that apply changes at once also switch now.</summary>
    public void SetSwitch(bool isOpen)
    {
        if (bImmediateEffect) bSwitch = isOpen;
        PlayerPrefs.SetInt(GetPrefKey(), isOpen ? 1 : 0);
    }

    /// <summary>Writes the envelope and hands it to the SDK facade.</summary>
    public static void Send(string eventName, OrderedDictionary<string, string?> data)
    {
        sEventDict.Clear();
        sEventDict["eventName"] = eventName;
        sEventDict["eventData"] = data;
        string? json;
        try
        {
            json = CollectionJson.Write(sEventDict);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            json = null;
        }
        finally
        {
            sEventDict.Clear();
        }
        if (string.IsNullOrEmpty(json))
        {
            Logger.LogError("[CollectionManager] " + eventName + " JSON Serialize error");
            return;
        }
        // Reports made before the facade has a back end (or in a tool without one) have nowhere to go.
        if (!SDKProxyManager.HasProxy) return;
        SDKProxyManager.Send(json);
    }
}
