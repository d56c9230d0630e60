using System.Runtime.InteropServices;

namespace Tovrell;

/// <summary>
/// The library's abstract input interface: a version word, the implementer's instance pointer, and
/// the operations in the order the library reads them. Allocated in native memory because the
/// library keeps the pointer until it destroys the instance.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct PhysFSIo
{
    public uint Version;
    public IntPtr Opaque;
    public delegate* unmanaged<PhysFSIo*, byte*, ulong, long> Read;
    public delegate* unmanaged<PhysFSIo*, byte*, ulong, long> Write;
    public delegate* unmanaged<PhysFSIo*, ulong, int> Seek;
    public delegate* unmanaged<PhysFSIo*, long> Tell;
    public delegate* unmanaged<PhysFSIo*, long> Length;
    public delegate* unmanaged<PhysFSIo*, PhysFSIo*> Duplicate;
    public delegate* unmanaged<PhysFSIo*, int> Flush;
    public delegate* unmanaged<PhysFSIo*, void> Destroy;
}
