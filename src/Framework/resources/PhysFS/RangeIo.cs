using System.Runtime.InteropServices;

namespace Tovrell;

/// <summary>
/// Hands a <see cref="RangeReader"/> to the library as its input interface, so an archive can be
/// the byte range of a larger host file. The instance pointer holds a GC handle to the reader;
/// the library owns each instance once mounted and destroys it on unmount or shutdown.
/// Callbacks never let an exception escape into native code: they answer failure instead.
/// </summary>
internal static unsafe class RangeIo
{
    internal static PhysFSIo* Create(RangeReader reader)
    {
        var io = (PhysFSIo*)NativeMemory.AllocZeroed((nuint)sizeof(PhysFSIo));
        io->Version = 0;
        io->Opaque = GCHandle.ToIntPtr(GCHandle.Alloc(reader));
        io->Read = &Read;
        io->Write = null; // read-only: the library answers writes with its own failure
        io->Seek = &Seek;
        io->Tell = &Tell;
        io->Length = &Length;
        io->Duplicate = &Duplicate;
        io->Flush = &Flush;
        io->Destroy = &Destroy;
        return io;
    }

    /// <summary>Frees an instance the library never took (its mount failed).</summary>
    internal static void Free(PhysFSIo* io)
    {
        GCHandle handle = GCHandle.FromIntPtr(io->Opaque);
        ((RangeReader)handle.Target!).Release();
        handle.Free();
        NativeMemory.Free(io);
    }

    private static RangeReader ReaderOf(PhysFSIo* io) => (RangeReader)GCHandle.FromIntPtr(io->Opaque).Target!;

    [UnmanagedCallersOnly]
    private static long Read(PhysFSIo* io, byte* buffer, ulong length)
    {
        try
        {
            RangeReader reader = ReaderOf(io);
            int count = (int)Math.Min(length, int.MaxValue);
            return reader.Read(new Span<byte>(buffer, count));
        }
        catch (Exception)
        {
            PhysFSLibrary.SetError(PhysFSErrorCode.Io);
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static int Seek(PhysFSIo* io, ulong offset)
    {
        try
        {
            if (offset <= long.MaxValue && ReaderOf(io).Seek((long)offset))
                return 1;
            PhysFSLibrary.SetError(PhysFSErrorCode.PastEof);
            return 0;
        }
        catch (Exception)
        {
            PhysFSLibrary.SetError(PhysFSErrorCode.Io);
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    private static long Tell(PhysFSIo* io)
    {
        try
        {
            return ReaderOf(io).Position;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static long Length(PhysFSIo* io)
    {
        try
        {
            return ReaderOf(io).Length;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static PhysFSIo* Duplicate(PhysFSIo* io)
    {
        try
        {
            return Create(ReaderOf(io).Duplicate());
        }
        catch (Exception)
        {
            PhysFSLibrary.SetError(PhysFSErrorCode.Io);
            return null;
        }
    }

    [UnmanagedCallersOnly]
    private static int Flush(PhysFSIo* io) => 1;

    [UnmanagedCallersOnly]
    private static void Destroy(PhysFSIo* io)
    {
        try
        {
            Free(io);
        }
        catch (Exception)
        {
            // Destruction cannot report failure; the instance is gone either way.
        }
    }
}
