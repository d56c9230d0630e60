namespace Engine;

/// <summary>
/// Marks a static field that caches what never changes while the process runs (compiled thunks, CRC tables,
/// reflection results): it may outlive a <see cref="ProcessState.Reset"/> because a fresh process would build
/// the same contents again.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ProcessCacheAttribute : Attribute;
