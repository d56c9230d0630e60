namespace Tovrell;

/// <summary>A failure of the virtual file system, worded by the library unless a message is given.</summary>
public class PhysFSException : IOException
{
    /// <summary>Carries the library's last error text (empty when it reports none).</summary>
    public PhysFSException() : base(LastErrorText())
    {
    }

    public PhysFSException(string message) : base(message)
    {
    }

    private static string LastErrorText() => PhysFS_DLL.PtrToStringUTF8(PhysFS_DLL.PHYSFS_getLastError()) ?? "";
}
