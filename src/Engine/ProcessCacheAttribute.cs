namespace Engine;

/// <summary>
/// Marks a static field whose contents may outlive a <see cref="ProcessState.Reset"/>: nothing a run does changes
/// what later code observes through it. That covers caches a fresh process would rebuild the same (compiled thunks,
/// CRC tables, reflection results), registrations made by code that are the same in every run (decoders of stored
/// types, built-in shaders), sequences that must stay unique for the whole process (instance ids), and scratch
/// buffers and pools whose contents no caller reads across uses.
/// </summary>
/// <remarks>
/// The guard test of each layer fails for mutable static state that is neither reset by a row of its reset table
/// nor marked with this. Layers below the engine declare their own attribute of this name.
/// </remarks>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ProcessCacheAttribute : Attribute;
