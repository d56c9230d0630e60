using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Checks the physics components of scenes and templates: every mesh collider names a mesh of the build, so that
/// a level never loads with a floor that nothing stands on.
/// </summary>
internal static class PhysicsCheck
{
    /// <exception cref="BuildException">A mesh collider names no mesh, or names an asset that is not a mesh.</exception>
    public static void ColliderMeshes(IEnumerable<ImportedAsset> assets, Dictionary<string, List<BundleDefinition>> holders,
        Dictionary<string, List<ImportedAsset>> imported)
    {
        foreach (var asset in assets)
        {
            foreach (var (type, _, json) in asset.Entries)
            {
                if (type is not ("Scene" or "GameObject") || json?["objects"] is not JsonArray objects) continue;
                foreach (var o in objects)
                {
                    if (o?["components"] is not JsonArray components) continue;
                    foreach (var c in components)
                    {
                        if (c is not JsonObject component || (string?)component["$type"] is not ("MeshCollider" or "Engine.Physics.MeshCollider")) continue;
                        string where = $"{asset.SourcePath}: the mesh collider of the object {o["id"]?.ToJsonString()} '{(string?)o["name"]}'";
                        if (component["sharedMesh"] is not JsonObject reference || reference["$asset"] is not JsonValue target || target.GetValueKind() != JsonValueKind.String)
                            throw new BuildException($"{where} names no mesh (give \"sharedMesh\": {{ \"$asset\": path }}).");
                        string path = ((string)target!).ToLowerInvariant();
                        bool isMesh = holders.TryGetValue(path, out var bundles) && bundles.Any(b =>
                            imported[b.FullName].Any(a => a.Path == path && a.Entries.Count > 0 && a.Entries[0].TypeName == "Mesh"));
                        if (!isMesh) throw new BuildException($"{where} names '{path}', which is no mesh of the build.");
                    }
                }
            }
        }
    }
}
