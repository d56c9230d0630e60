using System.Collections;
using Engine;

namespace Tovrell;

/// <summary>Small operations offered to Lua: <c>obj:IsNull()</c> on every engine object,
/// <c>component:YieldAndCallback(wait, fn)</c> on every component that runs routines, and reading a whole
/// file of the virtual file system.</summary>
public static class LuaExtension
{
    /// <summary>True when <paramref name="o"/> is null or an engine object that has been destroyed.</summary>
    public static bool IsNull(this Engine.Object? o) => !Engine.Object.IsAlive(o);

    /// <summary>
    /// Starts a routine on <paramref name="o"/> that first waits for <paramref name="to_yield"/> (a nested
    /// routine when it is an enumerator, else whatever the engine makes of it: nothing waits one frame) and
    /// then calls <paramref name="callback"/>. When <paramref name="o"/> is disabled or destroyed first, the
    /// callback never runs.
    /// </summary>
    public static void YieldAndCallback(this MonoBehaviour o, object? to_yield, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.StartCoroutine(WaitThenCall(o, to_yield, callback));
    }

    private static IEnumerator WaitThenCall(MonoBehaviour o, object? to_yield, Action? callback)
    {
        if (to_yield is IEnumerator nested) yield return o.StartCoroutine(nested);
        else yield return to_yield;
        callback?.Invoke();
    }

    /// <summary>
    /// The whole content of a file of the virtual file system; null for a null path, a file that no mounted
    /// archive holds, or a read that delivered less than the file's length.
    /// </summary>
    /// <exception cref="OverflowException">The file is longer than the largest array.</exception>
    public static byte[]? LoadFileFromVFS(string? filePath)
    {
        if (filePath == null) return null;
        if (ResourceDebugHelper.DebugVFS)
            ResourceDebugHelper.SyncVFS(filePath); // the fresh copy is then read through the mounted cache folder
        try
        {
            using var stream = new PhysFSFileStream(filePath, PhysFSFileMode.Read, 0);
            byte[] bytes = new byte[checked((int)stream.Length)];
            int read = stream.Read(bytes, 0, bytes.Length);
            return read == bytes.Length ? bytes : null;
        }
        catch (PhysFSException)
        {
            return null;
        }
    }
}
