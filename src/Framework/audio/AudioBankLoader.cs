using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// One reference-counted handle per bank name: a bank loads at its first request and unloads after its last
/// user let go, deferred to the controller's late-frame flush, so a name given up and asked for again within one
/// frame never reloads. Loads are synchronous, asynchronous with a callback, or of a decoded copy.
/// </summary>
/// <remarks>
/// <see cref="m_Mutex"/> guards the table and the unload queue's appends; the asynchronous completion takes it
/// too, since the engine may call it from its loader thread. The completion's log line and the user's callback
/// are posted to the main thread, after the table was fixed up. No operation takes the lock twice.
/// </remarks>
public static partial class AudioBankLoader
{
    /// <summary>Called on the main thread when an asynchronous bank load has finished.</summary>
    public delegate void BankCallback(uint in_bankID, nint in_InMemoryBankPtr, SoundResult in_eLoadResult, uint in_memPoolId, object? in_Cookie);

    private static readonly Dictionary<string, BankHandle> m_BankHandles = new(StringComparer.Ordinal);
    private static readonly List<BankHandle> BanksToUnload = new();
    private static readonly object m_Mutex = new();
    private static readonly BankLoadCallback s_completion = GlobalBankCallback;

    /// <summary>One more user of the bank <paramref name="name"/>; it loads (plain or decoded) at the first.</summary>
    public static void LoadBank(string name, bool decodeBank, bool saveDecodedBank)
    {
        BankHandle? handle;
        lock (m_Mutex)
        {
            if (m_BankHandles.TryGetValue(name, out BankHandle? held))
            {
                held.IncRef();
                return;
            }
            handle = decodeBank ? new DecodableBankHandle(name, saveDecodedBank) : new BankHandle(name);
            m_BankHandles.Add(name, handle);
        }
        handle.LoadBank();
    }

    /// <summary>The same, loading asynchronously; <paramref name="callback"/> runs only when this call starts the load.</summary>
    public static void LoadBankAsync(string name, BankCallback? callback = null)
    {
        BankHandle? handle;
        lock (m_Mutex)
        {
            if (m_BankHandles.TryGetValue(name, out BankHandle? held))
            {
                held.IncRef();
                return;
            }
            handle = new AsyncBankHandle(name, callback);
            m_BankHandles.Add(name, handle);
        }
        handle.LoadBank();
    }

    /// <summary>One user less; after the last, the name leaves the table and the unload waits for <see cref="DoUnloadBanks"/>.</summary>
    public static void UnloadBank(string name)
    {
        lock (m_Mutex)
        {
            if (!m_BankHandles.TryGetValue(name, out BankHandle? handle)) return;
            handle.DecRef();
            if (handle.RefCount == 0) m_BankHandles.Remove(name);
        }
    }

    /// <summary>Unloads the queued banks, first queued first.</summary>
    public static void DoUnloadBanks()
    {
        if (BanksToUnload.Count == 0) return;
        foreach (BankHandle handle in BanksToUnload) handle.UnloadBank();
        BanksToUnload.Clear();
    }

    /// <summary>Forgets every handle and queued unload without unloading (the engine has cleared its banks, or has none yet).</summary>
    public static void Reset()
    {
        lock (m_Mutex)
        {
            m_BankHandles.Clear();
            BanksToUnload.Clear();
        }
    }

    /// <summary>The users of <paramref name="name"/> (0 when the table does not hold it).</summary>
    public static int GetRefCount(string name)
    {
        lock (m_Mutex) return m_BankHandles.TryGetValue(name, out BankHandle? h) ? h.RefCount : 0;
    }

    /// <summary>Unloads waiting for the next flush.</summary>
    public static int PendingUnloadCount => BanksToUnload.Count;

    /// <summary>
    /// The engine's completion of an asynchronous load; any thread. A failed handle leaves the table only while
    /// the table still maps its name to it (a newer request for the name keeps its entry).
    /// </summary>
    /// <exception cref="InvalidCastException">The cookie is not an <see cref="AsyncBankHandle"/>.</exception>
    internal static void GlobalBankCallback(uint in_bankID, nint in_pInMemoryBankPtr, SoundResult in_eLoadResult, uint in_memPoolId, object? in_Cookie)
    {
        AsyncBankHandle handle;
        lock (m_Mutex)
        {
            handle = (AsyncBankHandle)in_Cookie!;
            if (in_eLoadResult != SoundResult.Success && m_BankHandles.TryGetValue(handle.bankName, out BankHandle? current) && current == handle)
                m_BankHandles.Remove(handle.bankName);
        }
        if (in_eLoadResult == SoundResult.Success && handle.bankCallback is null) return;
        EngineLoop.Post(() =>
        {
            if (in_eLoadResult != SoundResult.Success) handle.LogLoadResult(in_eLoadResult);
            handle.bankCallback?.Invoke(in_bankID, in_pInMemoryBankPtr, in_eLoadResult, in_memPoolId, null);
        });
    }

    internal static void ResetState() => Reset();
}
