using Engine;
using SoundEngine;

namespace Tovrell.Audio;

public partial class AudioManager
{
    /// <summary>The id of no object.</summary>
    public const ulong INVALID_GAMEOBJECT_ID = Sound.InvalidGameObjectId;

    /// <summary>Marks the ids the facade hands out, so that they never meet those of scene objects.</summary>
    public const ulong VIRTUAL_GAMEOBJECT_ID_MASK = 1UL << 63;

    /// <summary>Most sources kept for reuse by default.</summary>
    public const int DefaultAudioPoolSize = 30;

    private static readonly Func<GameObject, ulong> s_engineObjectHash = EngineObjectHash;
    private static ulong s_TopGameObjectID = 1;
    private static int s_AudioPoolSize = DefaultAudioPoolSize;
    private static Transform? s_ListenerTrans;
    private static ulong s_DefaultListenerID;
    private static Vector3 s_DefaultListenerPosition, s_DefaultListenerForward, s_DefaultListenerUp;
    private static AudioSourceObject[]? s_GlobalAudioSources;
    private static readonly Stack<AudioSourceObject> s_AudioSourcePool = new();
    private static readonly List<AudioSourceObject> s_ActiveAudioSources = new(); // insertion order is update order
    private static readonly List<AudioSourceObject> s_ExpiredList = new();

    /// <summary>Most sources kept in the pool; a negative value stores 0.</summary>
    public static int AudioPoolSize
    {
        get => s_AudioPoolSize;
        set => s_AudioPoolSize = Math.Max(0, value);
    }

    /// <summary>The next virtual object id (never reused).</summary>
    public static ulong AllocGameObjectID() => s_TopGameObjectID++ | VIRTUAL_GAMEOBJECT_ID_MASK;

    /// <summary>
    /// The object id of a scene object: its instance id with bit 31 cleared; none for no object and, with an
    /// error, for a positive instance id (a project asset's object is never registered).
    /// </summary>
    public static ulong EngineObjectHash(GameObject? gameObject)
    {
        if (gameObject is null) return INVALID_GAMEOBJECT_ID;
        int id = gameObject.GetInstanceID();
        if (id <= 0) return (uint)id & 0x7FFF_FFFFu;
        Logger.LogError("A scene object of a project asset cannot be registered to the sound engine: " + gameObject.name);
        return INVALID_GAMEOBJECT_ID;
    }

    /// <summary>The listener follows <paramref name="transform"/> from the next frame on; none stops following.</summary>
    public static void SetListenerTransform(Transform? transform) => s_ListenerTrans = transform;

    private static bool HasListenerTransform => s_ListenerTrans;

    /// <summary>The listener's id while it follows a live transform, otherwise none.</summary>
    public static ulong GetDefaultListenerID() => HasListenerTransform ? s_DefaultListenerID : INVALID_GAMEOBJECT_ID;

    /// <summary>The listener's last vectors; whether it follows a live transform.</summary>
    public static bool GetDefaultListenerTransformData(out Vector3 position, out Vector3 forward, out Vector3 up)
    {
        position = s_DefaultListenerPosition;
        forward = s_DefaultListenerForward;
        up = s_DefaultListenerUp;
        return HasListenerTransform;
    }

    /// <summary>The listener's last position; whether it follows a live transform.</summary>
    public static bool GetDefaultListenerPosition(out Vector3 position)
    {
        position = s_DefaultListenerPosition;
        return HasListenerTransform;
    }

    /// <summary>The global source of <paramref name="type"/>; none (with an error) for a value outside the types or before start-up.</summary>
    public static AudioSourceObject? GetGlobalAudioSource(GlobalAudioSourceType type)
    {
        if (s_GlobalAudioSources is null)
        {
            Logger.LogErrorFormat("Global audio source {0} asked for while the audio manager is not initialized.", type);
            return null;
        }
        int index = (int)type;
        if (index >= 0 && index < s_GlobalAudioSources.Length) return s_GlobalAudioSources[index];
        Logger.LogErrorFormat("Value {0} is not a valid global audio source type.", index);
        return null;
    }

    /// <summary>A fresh source following <paramref name="transform"/>.</summary>
    public static AudioSourceObject CreateAudioSourceFollow(Transform transform)
    {
        AudioSourceObject source = FetchAudioSource();
        source.FollowTransform(transform);
        return Activate(source);
    }

    /// <summary>A fresh source at a fixed position.</summary>
    public static AudioSourceObject CreateAudioSourceAt(Vector3 position, Quaternion rotation)
    {
        AudioSourceObject source = FetchAudioSource();
        source.SetPosition(position, rotation);
        return Activate(source);
    }

    /// <summary>A fresh source at several points, each sounding (multi-sources).</summary>
    /// <exception cref="ArgumentException">Bad position arrays; no source is taken then.</exception>
    public static AudioSourceObject CreateMultiPositionsAudioSourceAt(Vector3[] positionArray, Quaternion[] rotationArray) =>
        CreateMultiPositions(positionArray, rotationArray, MultiPositionType.MultiSources);

    /// <summary>A fresh source heard from the nearest of several points (multi-directions).</summary>
    /// <exception cref="ArgumentException">Bad position arrays; no source is taken then.</exception>
    public static AudioSourceObject CreateAreaAudioSourceAt(Vector3[] positionArray, Quaternion[] rotationArray) =>
        CreateMultiPositions(positionArray, rotationArray, MultiPositionType.MultiDirections);

    private static AudioSourceObject CreateMultiPositions(Vector3[] positionArray, Quaternion[] rotationArray, MultiPositionType type)
    {
        // Checked before a source is fetched, so that bad arrays leave no registered source behind.
        AudioSourceObject.CheckPositions(positionArray, rotationArray);
        AudioSourceObject source = FetchAudioSource();
        source.SetMultiplePositions(positionArray, rotationArray, type);
        return Activate(source);
    }

    private static AudioSourceObject Activate(AudioSourceObject source)
    {
        s_ActiveAudioSources.Add(source);
        return source;
    }

    private static AudioSourceObject FetchAudioSource()
    {
        AudioSourceObject source = s_AudioSourcePool.Count > 0 ? s_AudioSourcePool.Pop() : new AudioSourceObject();
        source.Init();
        return source;
    }

    /// <summary>Sources handed out and not yet recycled (for tests and tools).</summary>
    public static int ActiveAudioSourceCount => s_ActiveAudioSources.Count;

    /// <summary>Sources waiting in the pool (for tests and tools).</summary>
    public static int PooledAudioSourceCount => s_AudioSourcePool.Count;

    private static void UpdateDefaultListener()
    {
        if (!s_ListenerTrans) return;
        Transform t = s_ListenerTrans!;
        s_DefaultListenerPosition = t.position;
        s_DefaultListenerForward = t.forward;
        s_DefaultListenerUp = t.up;
        WwiseAPIExport.SetObjectPosition(s_DefaultListenerID, s_DefaultListenerPosition, s_DefaultListenerForward, s_DefaultListenerUp);
    }

    private static void UpdateAudioSources()
    {
        foreach (AudioSourceObject source in s_ActiveAudioSources)
        {
            source.Update();
            if (source.Expired) s_ExpiredList.Add(source);
        }
        if (s_ExpiredList.Count == 0) return;
        foreach (AudioSourceObject source in s_ExpiredList)
        {
            ProcessExpiredAudioSource(source);
            s_ActiveAudioSources.Remove(source);
        }
        s_ExpiredList.Clear();
    }

    private static void ProcessExpiredAudioSource(AudioSourceObject source)
    {
        int pooled = s_AudioSourcePool.Count;
        source.Reset();
        if (pooled < s_AudioPoolSize) s_AudioSourcePool.Push(source);
    }

    /// <summary>Start-up's objects: the hash for scene objects, the listener, the four global sources, empty pool and sets.</summary>
    private static void StartObjects()
    {
        Sound.SetGameObjectHash(s_engineObjectHash);
        s_DefaultListenerID = AllocGameObjectID();
        WwiseAPIExport.RegisterGameObj(s_DefaultListenerID, "Tovrell.AudioManager");
        WwiseAPIExport.AddDefaultListener(s_DefaultListenerID);
        GlobalAudioSourceType[] types = Enum.GetValues<GlobalAudioSourceType>();
        var globals = new AudioSourceObject[(int)types.Max() + 1];
        foreach (GlobalAudioSourceType type in types)
        {
            var source = new AudioSourceObject(isGlobal: true);
            globals[(int)type] = source;
            source.Init();
        }
        s_GlobalAudioSources = globals;
        ClearSources();
    }

    /// <summary>Tear-down's part: the global sources, the listener, every object and the hash go.</summary>
    private static void StopObjects()
    {
        if (s_GlobalAudioSources is not null)
            foreach (AudioSourceObject source in s_GlobalAudioSources)
            {
                source.StopAll();
                source.Reset();
            }
        s_GlobalAudioSources = null;
        WwiseAPIExport.RemoveDefaultListener(s_DefaultListenerID);
        s_DefaultListenerID = INVALID_GAMEOBJECT_ID;
        s_ListenerTrans = null;
        WwiseAPIExport.UnregisterAllGameObj();
        Sound.SetGameObjectHash(null);
        ClearSources();
    }

    private static void ClearSources()
    {
        s_AudioSourcePool.Clear();
        s_ActiveAudioSources.Clear();
        s_ExpiredList.Clear();
    }

    private static void ResetObjects()
    {
        s_TopGameObjectID = 1;
        s_AudioPoolSize = DefaultAudioPoolSize;
        s_ListenerTrans = null;
        s_DefaultListenerID = 0;
        s_DefaultListenerPosition = s_DefaultListenerForward = s_DefaultListenerUp = Vector3.zero;
        s_GlobalAudioSources = null;
        ClearSources();
    }
}
