using System.Reflection;
using System.Runtime.InteropServices;

namespace Tovrell;

/// <summary>
/// Finds the native virtual-file-system library for the module name "physfs" and holds the
/// process-wide session state that the binding shares: one lock, the session number that tells
/// stale file handles from live ones, and the table of open files closed before a shutdown.
/// </summary>
internal static class PhysFSLibrary
{
    internal const string ModuleName = "physfs";

    // Debian ships the runtime as libphysfs.so.1; the unversioned name needs the -dev package.
    [Engine.ProcessCache] // fixed library names
    private static readonly string[] s_candidates =
    [
        "libphysfs.so.1", "libphysfs.so", "libphysfs.so.3", "libphysfs.1.dylib", "libphysfs.dylib", "physfs.dll", "physfs",
    ];

    [Engine.ProcessCache] // the library resolver is installed once per process
    private static int s_resolverInstalled;

    /// <summary>Guards the session number, the open-file table and the mount table.</summary>
    internal static readonly object Sync = new();

    /// <summary>Grows by one at each successful shutdown; handles remember the session that opened them.</summary>
    [Engine.ProcessCache] // sessions stay unique for the whole process, so that stale handles stay stale
    internal static int Session;

    private static readonly Dictionary<IntPtr, WeakReference<PhysFSFileHandle>> s_openFiles = [];

    internal static void EnsureResolver()
    {
        if (Interlocked.Exchange(ref s_resolverInstalled, 1) != 0)
            return;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(PhysFSLibrary).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // Another part of this assembly installed its resolver first; the default probing still
            // finds the library when the unversioned name is present.
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != ModuleName)
            return IntPtr.Zero;
        foreach (string candidate in s_candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out IntPtr handle))
                return handle;
        }
        return IntPtr.Zero;
    }

    internal static bool IsInitialized => PhysFSNative.PHYSFS_isInit() != 0;

    /// <summary>The library's own text for an error code; safe to ask while the library is stopped.</summary>
    internal static string ErrorText(PhysFSErrorCode code) => PhysFS_DLL.PtrToStringUTF8(PhysFSNative.PHYSFS_getErrorByCode((int)code)) ?? "";

    /// <summary>
    /// Records an error the binding found itself so that the library's last-error text reports it.
    /// The library must be running: recording an error while it is stopped crashes it.
    /// </summary>
    internal static void SetError(PhysFSErrorCode code)
    {
        if (IsInitialized)
            PhysFSNative.PHYSFS_setErrorCode((int)code);
    }

    internal static void Register(PhysFSFileHandle handle)
    {
        lock (Sync)
            s_openFiles[handle.DangerousGetHandle()] = new WeakReference<PhysFSFileHandle>(handle);
    }

    /// <summary>Closes a handle on request; 0 when the library refused (the handle stays open).</summary>
    internal static int Close(PhysFSFileHandle handle)
    {
        lock (Sync)
        {
            if (handle.IsInvalid || handle.IsClosed)
                return 1;
            IntPtr raw = handle.DangerousGetHandle();
            if (handle.Session != Session || !IsInitialized)
            {
                // The library was stopped after this file was opened and freed it then.
                handle.SetHandleAsInvalid();
                return 1;
            }
            int rc = PhysFSNative.PHYSFS_close(raw);
            if (rc != 0)
            {
                s_openFiles.Remove(raw);
                handle.SetHandleAsInvalid();
            }
            return rc;
        }
    }

    /// <summary>The finaliser's path: never calls into a library that was stopped since the open.</summary>
    internal static void Release(PhysFSFileHandle handle, IntPtr raw)
    {
        lock (Sync)
        {
            if (handle.Session != Session || !IsInitialized)
                return;
            s_openFiles.Remove(raw);
            PhysFSNative.PHYSFS_close(raw);
        }
    }

    /// <summary>Closes every file still open, so that no stream outlives the library with a dangling handle.</summary>
    internal static void CloseOpenFiles()
    {
        lock (Sync)
        {
            foreach ((IntPtr raw, WeakReference<PhysFSFileHandle> weak) in s_openFiles.ToArray())
            {
                if (weak.TryGetTarget(out PhysFSFileHandle? handle) && !handle.IsInvalid && !handle.IsClosed)
                {
                    if (PhysFSNative.PHYSFS_close(raw) != 0)
                    {
                        handle.SetHandleAsInvalid();
                        s_openFiles.Remove(raw);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Stops the library: open files closed, then on success every mount ended and the session over. 0 when the
    /// library was not running or refused to stop.
    /// </summary>
    internal static int Shutdown()
    {
        lock (Sync)
        {
            if (!IsInitialized) return 0;
            CloseOpenFiles();
            int rc = PhysFSNative.PHYSFS_deinit();
            if (rc != 0)
            {
                MountTable.Clear();
                EndSession();
            }
            return rc;
        }
    }

    /// <summary>A reset stops the library, so that no mount or open file of one run reaches the next.</summary>
    internal static void ResetState()
    {
        if (Shutdown() == 0) lock (Sync) s_openFiles.Clear();
    }

    /// <summary>After a successful shutdown: every handle of the ended session is stale.</summary>
    internal static void EndSession()
    {
        lock (Sync)
        {
            s_openFiles.Clear();
            Session++;
        }
    }
}
