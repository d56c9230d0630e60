namespace Engine;

/// <summary>
/// Marks the mesh renderers of a hierarchy as one static batch: they will not move, so a drawing host may draw
/// them from their placement at batching time. The meshes themselves are left as they are.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>Marks every mesh renderer under <paramref name="staticBatchRoot"/> (the root included, inactive ones too) as batched under it.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="staticBatchRoot"/> is null.</exception>
    public static void Combine(GameObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        foreach (MeshRenderer r in staticBatchRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.isPartOfStaticBatch = true;
            r.staticBatchRootTransform = staticBatchRoot.transform;
        }
    }

    /// <summary>Marks the mesh renderers of <paramref name="gos"/> as batched under <paramref name="staticBatchRoot"/> (or each under itself).</summary>
    public static void Combine(GameObject[] gos, GameObject? staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(gos);
        foreach (GameObject go in gos)
        {
            if (!go) continue;
            foreach (MeshRenderer r in go.GetComponents<MeshRenderer>())
            {
                r.isPartOfStaticBatch = true;
                r.staticBatchRootTransform = staticBatchRoot ? staticBatchRoot!.transform : go.transform;
            }
        }
    }
}
