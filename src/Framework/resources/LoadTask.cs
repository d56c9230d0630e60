using Engine;

namespace Tovrell;

/// <summary>
/// One asynchronous read of one bundle from the virtual file system: straight from its host file at an
/// offset when it is stored uncompressed, otherwise from memory.
/// </summary>
public sealed class LoadTask
{
    public static readonly long BUFFER_SIZE = 1048576;

    // Shared by every task, used only inside Start; compressed bundles up to its size are read here first.
    [ProcessCache] // read buffer of one load at a time
    private static readonly byte[] BUFFER = new byte[BUFFER_SIZE];

    private readonly string m_BundleName;
    private AssetBundleCreateRequest? m_Request;

    public LoadTask(string bundleName) => m_BundleName = bundleName;

    public string BundleName => m_BundleName;

    /// <summary>True once a request was started and the engine reports it done.</summary>
    public bool IsDone => m_Request != null && m_Request.isDone;

    /// <summary>The loaded bundle (reading it early makes the engine finish at once); none without a request or on failure.</summary>
    public AssetBundle? AssetBundle => m_Request?.assetBundle;

    /// <summary>Starts the engine's load; false (with the reason logged) when none could be started.</summary>
    public bool Start()
    {
        ulong offset = 0;
        PhysFSFileState state = PhysFS.GetDirectFile(m_BundleName, ResourceManager.FileNameBuffer, ref offset);
        switch (state)
        {
            case PhysFSFileState.DirectAccess:
                m_Request = AssetBundle.LoadFromFileAsync(ResourceManager.FileNameBuffer.ToString(), 0, offset);
                return true;
            case PhysFSFileState.Compressed:
                Logger.LogWarning("[ResourceManager] [Async]" + m_BundleName + " will load from memory");
                return StartFromMemory();
            case PhysFSFileState.NotExists:
                Logger.LogError("[ResourceManager] [Async]" + m_BundleName + " file not exists");
                return false;
            default:
                Logger.LogError("[ResourceManager] PhysFS.GetDirectFile returns " + (int)state + " " + m_BundleName);
                return false;
        }
    }

    /// <summary>The read buffer for an entry of <paramref name="length"/> bytes: the shared one when it fits, else one of its own.</summary>
    internal static byte[] ChooseBuffer(long length) => length <= BUFFER_SIZE ? BUFFER : new byte[length];

    private bool StartFromMemory()
    {
        try
        {
            using var stream = new PhysFSFileStream(m_BundleName, PhysFSFileMode.Read, 0);
            long length = stream.Length;
            byte[] buffer = ChooseBuffer(length);
            int count = BundleFileReader.ReadFully(stream, buffer, (int)length);
            if (count != length)
            {
                Logger.LogError("[ResourceManager] Error reading " + m_BundleName + " " + count + " readed, " + length + " expected");
                return false;
            }
            // The engine gets this entry's bytes alone, never what an earlier entry left in the shared buffer.
            m_Request = AssetBundle.LoadFromMemoryAsync(BundleFileReader.ExactLength(buffer, count));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("[ResourceManager] Exception " + e.Message);
            return false;
        }
    }
}
