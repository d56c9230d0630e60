using System.Runtime.InteropServices;

namespace Tovrell;

/// <summary>
/// An open file of the library. Its release runs on the finaliser thread when a stream is dropped
/// undisposed, and then must not reach a library that was stopped (and freed the file) meanwhile.
/// </summary>
internal sealed class PhysFSFileHandle : SafeHandle
{
    internal PhysFSFileHandle(IntPtr raw, int session) : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle(raw);
        Session = session;
    }

    internal int Session { get; }

    public override bool IsInvalid => handle == IntPtr.Zero;

    protected override bool ReleaseHandle()
    {
        PhysFSLibrary.Release(this, handle);
        return true;
    }
}
