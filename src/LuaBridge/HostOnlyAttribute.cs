namespace LuaBridge;

/// <summary>
/// Keeps a public member of an exported type away from scripts: the host calls it, Lua never sees it. Put it
/// on members that choose which host files are read or written (mounting a folder, naming a package file), so
/// that downloaded scripts cannot point them at the rest of the file system. On a property accessor it hides
/// that accessor alone.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class HostOnlyAttribute : Attribute
{
}
