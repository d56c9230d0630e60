using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;
using Debug = Engine.Debug;

namespace Tovrell;

/// <summary>
/// Measures the round trip to one IP address every <see cref="nCheckInterval"/> seconds and writes each result to
/// the console. Steered through static operations; the component lives on a scene object "TLPingTool" of its own,
/// which survives scene loads and outlives <see cref="StopPing"/>.
/// </summary>
public class TLPingTool : MonoBehaviour
{
    public static int nMaxTryNum = 10;
    public static float nCheckInterval = 3f;
    public static string strRemoteIP = "";
    public static TLPingTool? pingTool;
    [ProcessCache] // a wait holds only its length; all measurements share it
    public static readonly WaitForSeconds waitForSeconds = new(0.2f);

    /// <summary>The name of the scene object the probe lives on.</summary>
    public const string ObjectName = "TLPingTool";

    private readonly List<Ping> _inFlight = new();

    /// <summary>Starts measuring <paramref name="strIP"/>; refused while a probe runs, ignored for an empty address.</summary>
    public static void CreatePing(string? strIP)
    {
        if (string.IsNullOrEmpty(strIP)) return;
        if (Engine.Object.IsAlive(pingTool))
        {
            Debug.Log("Please Stop Ping Before.");
            return;
        }
        if (!Ping.IsAddress(strIP))
        {
            Debug.LogError($"TLPingTool: \"{strIP}\" is not an IP address; give an IPv4 address in four parts or an IPv6 address. No probe started.");
            return;
        }
        strRemoteIP = strIP;
        GameObject? host = GameObject.Find(ObjectName);
        if (host is null)
        {
            host = new GameObject(ObjectName);
            DontDestroyOnLoad(host);
        }
        pingTool = host.AddComponent<TLPingTool>();
    }

    /// <summary>Stops the running probe. It is forgotten at once, so that a new one may start in the same frame.</summary>
    public static void StopPing()
    {
        if (!Engine.Object.IsAlive(pingTool)) return;
        pingTool!.CancelInvoke();
        Destroy(pingTool);
        pingTool = null;
    }

    /// <summary>Sets the seconds between measurements, from the next <see cref="CreatePing"/> on; only finite values above 0.</summary>
    public static void SetCheckInterval(float value)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            Debug.LogError($"TLPingTool: the check interval must be a number of seconds above 0, not {value.ToString(CultureInfo.InvariantCulture)}; it stays {nCheckInterval.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }
        nCheckInterval = value;
    }

    private void Start() => InvokeRepeating(nameof(Execute), 0f, nCheckInterval);

    /// <summary>Starts one measurement while a probe exists.</summary>
    public void Execute()
    {
        if (Engine.Object.IsAlive(pingTool)) StartCoroutine(PingConnect());
    }

    /// <summary>One measurement: checks for the answer at once and after each wait of 0.2 s, twelve times at most.</summary>
    public IEnumerator PingConnect()
    {
        if (!Engine.Object.IsAlive(pingTool)) yield break;
        var ping = new Ping(strRemoteIP);
        _inFlight.Add(ping);
        int nTryNum = 0;
        while (!ping.isDone)
        {
            yield return waitForSeconds;
            if (nTryNum > nMaxTryNum)
            {
                Release(ping);
                yield break;
            }
            nTryNum++;
        }
        Debug.Log("nDelayTime : " + ping.time.ToString(CultureInfo.InvariantCulture) + "\t" + Time.time.ToString(CultureInfo.InvariantCulture));
        Release(ping);
    }

    /// <summary>Forgets the address and the probe and puts the interval to 1 s; nothing calls it.</summary>
    public void Destroy()
    {
        strRemoteIP = "";
        nCheckInterval = 1f;
        pingTool = null;
    }

    private void Release(Ping ping)
    {
        ping.DestroyPing();
        _inFlight.Remove(ping);
    }

    // Measurements stop with the component; their echoes are given up with it.
    private void OnDestroy()
    {
        foreach (Ping ping in _inFlight) ping.DestroyPing();
        _inFlight.Clear();
    }

    internal static void ResetState()
    {
        nMaxTryNum = 10;
        nCheckInterval = 3f;
        strRemoteIP = "";
        pingTool = null;
    }
}
