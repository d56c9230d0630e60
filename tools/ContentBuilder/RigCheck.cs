/*
 * Reads rigs and object trees as loose JSON nodes and throws a BuildException at the first broken
 * rule it meets. Rig takes one rig description, while Templates takes the imported assets
 * together, since a scene and the rig it uses are separate assets. Both get their parameter names
 * from ParameterIds, which also validates the ranges. No state outlives a call; the lookup tables
 * are built afresh and handed down to Template.
 */
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Checks 2D rigs at build time: a rig declares each parameter once with a sound range, a part is keyed on at
/// most two of them, and every <c>RigParameter</c> of a template or scene names a parameter of the rig of the
/// <c>RigModel</c> above it.
/// </summary>
internal static class RigCheck
{
    /// <summary>The rig's JSON, with its data-asset class named; refuses what the runtime would misread.</summary>
    public static JsonNode Rig(string source, JsonNode json)
    {
        if (json is not JsonObject rig) throw new BuildException($"{source}: a rig is a JSON object.");
        // Fills in the type only where the description gives none. The node passed in is itself
        // changed and returned, not a copy.
        rig["$type"] ??= "RigAsset";
        var ids = ParameterIds(source, rig);
        foreach (var part in rig["parts"] as JsonArray ?? [])
        {
            string name = (string?)part?["name"] ?? "";
            var keyed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var key in part?["keyforms"] as JsonArray ?? [])
            {
                string parameter = (string?)key?["parameter"] ?? "";
                // A keyform without a parameter reads as "", which ParameterIds never admits, so
                // it is refused here too.
                if (!ids.Contains(parameter)) throw new BuildException($"{source}: the part '{name}' is keyed on '{parameter}', which the rig does not declare.");
                // The set counts distinct parameters: keyforms on A, A and B count as two and
                // pass, while A, B and C count as three.
                keyed.Add(parameter);
            }
            if (keyed.Count > 2) throw new BuildException($"{source}: the part '{name}' is keyed on {keyed.Count} parameters; a part takes two at most.");
        }
        return rig;
    }

    /// <summary>The parameter ids a rig declares.</summary>
    public static HashSet<string> ParameterIds(string source, JsonNode rig)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in rig["parameters"] as JsonArray ?? [])
        {
            string id = (string?)p?["id"] ?? "";
            // Omitted values read as min 0, max 1 and default 0, so a parameter that gives only
            // "min": 0.5 fails the range test below.
            float min = (float?)p?["min"] ?? 0f, max = (float?)p?["max"] ?? 1f, value = (float?)p?["defaultValue"] ?? 0f;
            if (id.Length == 0 || !ids.Add(id)) throw new BuildException($"{source}: the rig parameter '{id}' is empty or declared twice.");
            if (!(min <= value && value <= max)) throw new BuildException($"{source}: the rig parameter '{id}' has its default {value} outside {min}..{max}.");
        }
        return ids;
    }

    /// <summary>Every template and scene of the build against the rigs it uses.</summary>
    public static void Templates(IEnumerable<ImportedAsset> assets)
    {
        var all = assets.ToList();
        // Filled from all assets before any template is checked, so asset order does not matter.
        var rigs = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var asset in all)
            foreach (var (type, _, json) in asset.Entries)
                if (type == "RigAsset" && json is not null) rigs[asset.Path] = ParameterIds(asset.SourcePath, json);
        foreach (var asset in all)
            foreach (var (type, _, json) in asset.Entries)
                if (type is "GameObject" or "Scene" && json?["objects"] is JsonArray objects) Template(asset.SourcePath, objects, rigs);
    }

    /// <summary>
    /// Works in two passes, because an object may be listed before its parent: the first records
    /// parents and rigs by object id, the second resolves each RigParameter.
    /// </summary>
    private static void Template(string source, JsonArray objects, Dictionary<string, HashSet<string>> rigs)
    {
        var parent = new Dictionary<int, int>();
        var rigOf = new Dictionary<int, string>();
        foreach (var o in objects)
        {
            int id = (int?)o?["id"] ?? 0;
            if (o?["parent"] is JsonNode p) parent[id] = (int)p;
            // The path is lowercased to match the keys of rigs, which compare ordinally. A
            // RigModel without a rig path is not recorded, so the climb goes past it.
            foreach (var c in o?["components"] as JsonArray ?? [])
                if ((string?)c?["$type"] is "RigModel" or "Rig2D.RigModel" && (string?)c?["rig"]?["$asset"] is { } rig) rigOf[id] = rig.ToLowerInvariant();
        }
        foreach (var o in objects)
        {
            int id = (int?)o?["id"] ?? 0;
            foreach (var c in o?["components"] as JsonArray ?? [])
            {
                if ((string?)c?["$type"] is not ("RigParameter" or "Rig2D.RigParameter")) continue;
                string parameter = (string?)c?["Id"] ?? "";
                int at = id;
                // The climb starts at the object itself and the nearest rig wins. The set ends it
                // on circular parents: with 1 under 2 and 2 under 1, it stops on returning to 1.
                var seen = new HashSet<int>();
                while (!rigOf.ContainsKey(at) && parent.TryGetValue(at, out int up) && seen.Add(at)) at = up;
                if (!rigOf.TryGetValue(at, out string? rig)) throw new BuildException($"{source}: the RigParameter '{parameter}' of object {id} has no RigModel with a rig above it.");
                if (rigs.TryGetValue(rig, out var ids) && !ids.Contains(parameter))
                    throw new BuildException($"{source}: the RigParameter '{parameter}' of object {id} is not a parameter of the rig '{rig}'.");
            }
        }
    }
}
