using Tovrell;

namespace Framework.Tests.PhysFS;

/// <summary>
/// A running library and a scratch folder for one test class. Each test starts from a fresh
/// library (no mounts) through <see cref="Restart"/>.
/// </summary>
public sealed class PhysFSSession : IDisposable
{
    public PhysFSSession()
    {
        Folder = Directory.CreateTempSubdirectory("physfs-tests-").FullName;
        Assert.True(Tovrell.PhysFS.Initialize());
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Restart()
    {
        Assert.True(Tovrell.PhysFS.Deinitialize());
        Assert.True(Tovrell.PhysFS.Initialize());
    }

    public void Dispose()
    {
        Tovrell.PhysFS.Deinitialize();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Leftovers in the temp folder do no harm.
        }
    }
}
