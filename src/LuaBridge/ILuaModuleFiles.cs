namespace LuaBridge;

/// <summary>
/// The file access of the native modules' file functions (<c>rapidjson.load</c>/<c>dump</c>,
/// <c>pb.loadfile</c>). Scripts choose the paths, so an implementation checks each one and throws
/// (<see cref="UnauthorizedAccessException"/>, <see cref="IOException"/>) for any it refuses; the module
/// turns that into a Lua failure.
/// </summary>
public interface ILuaModuleFiles
{
    byte[] ReadAllBytes(string path);

    void WriteAllBytes(string path, byte[] data);
}
