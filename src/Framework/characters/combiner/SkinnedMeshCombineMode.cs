namespace Tovrell;

/// <summary>How <see cref="SkinnedMeshCombiner.Combine"/> puts the parts on the target.</summary>
public enum SkinnedMeshCombineMode
{
    Invalid = -1,
    /// <summary>One mesh of the combiner's own making, one sub-mesh per distinct material.</summary>
    SingleRenderer = 0,
    /// <summary>A renderer of its own for every part.</summary>
    MultipleRenderers = 1,
    /// <summary>One mesh made by the engine's mesh combine, one sub-mesh per part sub-mesh.</summary>
    SingleRendererEngineImpl = 2,
}
