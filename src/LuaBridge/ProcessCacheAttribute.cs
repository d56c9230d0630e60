namespace LuaBridge;

/// <summary>
/// Marks a static field whose contents may outlive the host's process-state reset: fixed function tables,
/// compiled thunks, reflection results and sequences that stay unique for the process. The bridge sits below
/// the engine, so it declares its own attribute of the engine's name; the guard tests match it by name.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
internal sealed class ProcessCacheAttribute : Attribute;
