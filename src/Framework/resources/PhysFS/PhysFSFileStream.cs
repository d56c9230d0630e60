namespace Tovrell;

/// <summary>
/// A seekable byte stream over one file of the virtual file system. Library failures throw
/// <see cref="PhysFSException"/> with the library's text. The handle is a safe handle: a stream
/// dropped undisposed is closed by its finaliser unless the library was stopped meanwhile, and
/// stopping the library closes every stream still open (later calls then throw
/// <see cref="ObjectDisposedException"/>).
/// </summary>
public class PhysFSFileStream : Stream
{
    private readonly PhysFSFileHandle pHandle;
    private bool Closed;

    /// <summary>Opens <paramref name="FileName"/> in the given mode with a library-side buffer of <paramref name="BufferSize"/> bytes (0: none).</summary>
    /// <exception cref="PhysFSException">Invalid mode, library stopped, file not found or the buffer refused.</exception>
    public PhysFSFileStream(string FileName, PhysFSFileMode FileMode, ulong BufferSize)
    {
        if (FileMode is not (PhysFSFileMode.Read or PhysFSFileMode.Write or PhysFSFileMode.Append))
            throw new PhysFSException("Invalid FileMode specified");
        ArgumentNullException.ThrowIfNull(FileName);
        lock (PhysFSLibrary.Sync)
        {
            if (!PhysFSLibrary.IsInitialized)
                throw new PhysFSException(PhysFSLibrary.ErrorText(PhysFSErrorCode.NotInitialized));
            IntPtr raw = FileMode switch
            {
                PhysFSFileMode.Read => PhysFS_DLL.PHYSFS_openRead(FileName),
                PhysFSFileMode.Write => PhysFS_DLL.PHYSFS_openWrite(FileName),
                _ => PhysFS_DLL.PHYSFS_openAppend(FileName),
            };
            if (raw == IntPtr.Zero)
                throw new PhysFSException();
            pHandle = new PhysFSFileHandle(raw, PhysFSLibrary.Session);
            PhysFSLibrary.Register(pHandle);
        }
        if (PhysFS_DLL.PHYSFS_setBuffer(pHandle.DangerousGetHandle(), BufferSize) == 0)
        {
            var failure = new PhysFSException();
            PhysFSLibrary.Close(pHandle);
            throw failure;
        }
    }

    public PhysFSFileStream(string FileName, PhysFSFileMode FileMode) : this(FileName, FileMode, 0)
    {
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => true;

    public override long Length
    {
        get
        {
            long length = PhysFS_DLL.PHYSFS_fileLength(Handle);
            return length == -1 ? throw new PhysFSException() : length;
        }
    }

    public override long Position
    {
        get
        {
            long position = PhysFS_DLL.PHYSFS_tell(Handle);
            return position == -1 ? throw new PhysFSException() : position;
        }
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>Closes the file; a refusal of the library throws and leaves the stream open. Closing twice does nothing.</summary>
    public override void Close()
    {
        if (!Closed)
        {
            if (PhysFSLibrary.Close(pHandle) == 0)
                throw new PhysFSException();
            Closed = true;
        }
        base.Close();
    }

    public override void Flush()
    {
        if (PhysFS_DLL.PHYSFS_flush(Handle) == 0)
            throw new PhysFSException();
    }

    /// <summary>Reads until <paramref name="count"/> bytes are in or the file ends; 0 at the end.</summary>
    public override unsafe int Read(byte[] buffer, int offset, int count)
    {
        CheckBounds(buffer, offset, count);
        IntPtr handle = Handle;
        int total = 0;
        fixed (byte* start = buffer)
        {
            while (total < count)
            {
                long n = PhysFS_DLL.PHYSFS_read(handle, (IntPtr)(start + offset + total), 1, (uint)(count - total));
                if (n == -1)
                    throw new PhysFSException();
                if (n == 0)
                    break;
                total += (int)n;
            }
        }
        return total;
    }

    /// <summary>Only positions counted from the beginning are supported.</summary>
    public override long Seek(long offset, SeekOrigin origin)
    {
        if (origin != SeekOrigin.Begin)
            throw new PhysFSException("Only seek origin of \"Begin\" is supported");
        if (offset < 0 || PhysFS_DLL.PHYSFS_seek(Handle, (ulong)offset) == 0)
            throw new PhysFSException();
        return offset;
    }

    public override void SetLength(long value) =>
        throw new NotSupportedException("SetLength method not supported in PhysFSFileStream objects.");

    public override unsafe void Write(byte[] buffer, int offset, int count)
    {
        CheckBounds(buffer, offset, count);
        IntPtr handle = Handle;
        int total = 0;
        fixed (byte* start = buffer)
        {
            while (total < count)
            {
                long n = PhysFS_DLL.PHYSFS_write(handle, (IntPtr)(start + offset + total), 1, (uint)(count - total));
                if (n <= 0)
                    throw new PhysFSException(); // nothing written: the library says why
                total += (int)n;
            }
        }
    }

    private IntPtr Handle
    {
        get
        {
            // A handle from before a restart of the library was freed by the stop.
            ObjectDisposedException.ThrowIf(Closed || pHandle.IsClosed || pHandle.Session != PhysFSLibrary.Session, this);
            return pHandle.DangerousGetHandle();
        }
    }

    private static void CheckBounds(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset > buffer.Length || count > buffer.Length - offset)
            throw new IndexOutOfRangeException("offset and count must lie inside the buffer");
    }
}
