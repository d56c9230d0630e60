using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Animation;

namespace ContentBuilder;

/// <summary>
/// Animation sources: ".anim.json" clips (checked by reading them as the runtime will), ".controller.json"
/// controllers whose states name their clips by asset path in "motion", and ".override.json" override
/// controllers. Every clip a controller or an override names must be an animation clip of the build.
/// </summary>
public static class AnimationImport
{
    /// <summary>Reads a clip source the way the runtime will, so that a bad clip fails the build.</summary>
    /// <exception cref="BuildException">The clip has no length, an unknown binding or a key that is not finite.</exception>
    public static void CheckClip(string source, byte[] bytes, string assetPath)
    {
        string file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        string name = file.Contains('.') ? file[..file.LastIndexOf('.')] : file;
        try { AnimationClipJson.Read(bytes, name); }
        catch (InvalidDataException ex) { throw new BuildException($"{source}: {ex.Message}.", ex); }
    }

    /// <summary>Gives each state whose "motion" names a clip the reference the runtime plays ("clip": { "$asset": motion }).</summary>
    public static void LinkMotions(JsonNode controller)
    {
        if (controller["states"] is not JsonArray states) return;
        foreach (var state in states.OfType<JsonObject>())
            if (state["clip"] is null && state["motion"] is JsonValue m && m.GetValueKind() == JsonValueKind.String && ((string)m!).Length > 0)
                state["clip"] = new JsonObject { ["$asset"] = ((string)m!).ToLowerInvariant() };
    }

    /// <summary>
    /// Checks the clips and base controllers that controllers and overrides name against the kinds of the built
    /// assets (asset path → stored type).
    /// </summary>
    /// <exception cref="BuildException">A state plays no built clip, or an override has no base controller or replaces with no built clip.</exception>
    public static void CheckReferences(ImportedAsset asset, string type, JsonNode json, IReadOnlyDictionary<string, string> kinds)
    {
        if (type == "AnimatorController" && json["states"] is JsonArray states)
        {
            foreach (var state in states.OfType<JsonObject>())
                if (Target(state["clip"]) is { } clip && !IsClip(clip, kinds))
                    throw new BuildException($"{asset.SourcePath}: the state '{(string?)state["name"]}' plays '{clip}', which the build makes no animation clip of (\"motion\" names a clip by asset path, such as \"assets/anim/idle.anim\").");
        }
        else if (type == "AnimatorOverrideController")
        {
            string? basis = Target(json["runtimeAnimatorController"]);
            if (basis is null || !kinds.TryGetValue(basis, out var k) || k is not ("AnimatorController" or "AnimatorOverrideController"))
                throw new BuildException($"{asset.SourcePath}: an override controller needs \"runtimeAnimatorController\": {{ \"$asset\": ... }} naming a controller of the build{(basis is null ? "" : $"; '{basis}' is none")}.");
            if (json["overrides"] is JsonArray overrides)
                foreach (var o in overrides.OfType<JsonObject>())
                    if (Target(o["clip"]) is { } clip && !IsClip(clip, kinds))
                        throw new BuildException($"{asset.SourcePath}: the override of '{(string?)o["original"]}' names '{clip}', which the build makes no animation clip of.");
        }
    }

    private static bool IsClip(string path, IReadOnlyDictionary<string, string> kinds) => kinds.TryGetValue(path, out var k) && k == "AnimationClip";

    private static string? Target(JsonNode? reference)
        => reference is JsonObject o && o["$asset"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? ((string)v!).ToLowerInvariant() : null;
}
