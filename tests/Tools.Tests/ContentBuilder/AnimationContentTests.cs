/*
 * Builds a small game folder of animation sources into one bundle and checks it through the
 * engine's own loading and playback. Sample writes a valid set of clips, controller, override and
 * prefab that refer to each other by asset path. The round-trip test builds it, loads the bundle
 * with Open, instantiates the prefab and steps the engine once. The theory overwrites one source
 * of the same set with a broken one and expects the build to fail.
 */
using Engine;
using Engine.Animation;
using global::ContentBuilder;

namespace Tools.Tests.ContentBuilder;

public sealed class AnimationContentTests : EngineStateTest
{
    private readonly GameFolder _game = new();
    private readonly List<AssetBundle> _open = new();

    /// <summary>
    /// Bundles are unloaded, assets included, before the game folder they were loaded from is
    /// disposed, and the base class cleans up last.
    /// </summary>
    public override void Dispose()
    {
        foreach (var b in _open) b.Unload(true);
        _game.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The "Infinity" on the first key makes it a step: the curve stays at 0 until the key at 1
    /// second, where it becomes 3.
    /// </summary>
    private const string Clip = """{ "length": 2, "loop": true, "curves": [ { "path": "bone", "property": "localPosition.x", "keys": [[0, 0, 0, "Infinity"], [1, 3]] } ] }""";

    /// <summary>
    /// Returns the shared folder so that a caller can chain another Write over one of these files.
    /// References use the asset path without the .json ending, so anim/wave.anim.json is named
    /// assets/anim/wave.anim. The clip wave2 is a constant 7, a value that wave does not reach, so
    /// the position of the bone tells which clip is playing.
    /// </summary>
    private GameFolder Sample() => _game
        .Write("build.json", """
            { "bundles": [ { "name": "anim", "assets": [ "anim/wave.anim.json", "anim/wave2.anim.json", "anim/arm.controller.json",
                "anim/arm.override.json", "arm.prefab.json" ] } ] }
            """)
        .Write("anim/wave.anim.json", Clip)
        .Write("anim/wave2.anim.json", """{ "length": 1, "curves": [ { "path": "bone", "property": "localPosition.x", "keys": [[0, 7], [1, 7]] } ] }""")
        .Write("anim/arm.controller.json", """
            { "parameters": [ { "name": "go", "type": "Trigger" } ],
              "states": [ { "name": "idle" }, { "name": "wave", "motion": "assets/anim/wave.anim" } ],
              "transitions": [ { "from": "", "to": "wave", "duration": 0, "conditions": [ { "mode": "If", "parameter": "go" } ] } ] }
            """)
        .Write("anim/arm.override.json", """
            { "runtimeAnimatorController": { "$asset": "assets/anim/arm.controller" },
              "overrides": [ { "original": "wave", "clip": { "$asset": "assets/anim/wave2.anim" } } ] }
            """)
        .Write("arm.prefab.json", """
            { "objects": [
                { "id": 1, "name": "Arm", "components": [
                    { "$type": "Animator", "runtimeAnimatorController": { "$asset": "assets/anim/arm.override" } },
                    { "$type": "SpringBone", "root": { "$ref": 2 }, "updateRate": 30, "gravity": [0, -1, 0],
                      "radiusDistrib": { "keys": [[0, 1], [1, 0.5]] }, "colliders": [ { "$ref": 10 } ], "exclusions": [ { "$ref": 3 } ] } ] },
                { "id": 2, "name": "bone", "parent": 1 },
                { "id": 3, "name": "tip", "parent": 2, "transform": { "localPosition": [0, 1, 0] } },
                { "id": 4, "name": "ball", "parent": 1, "components": [ { "id": 10, "$type": "SpringBoneCollider", "radius": 0.25 } ] }
              ] }
            """);

    /// <summary>
    /// Remembers the bundle in _open so that Dispose unloads it even when an assertion fails
    /// midway.
    /// </summary>
    private AssetBundle Open()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_game.Out, "bundles", "anim"));
        Assert.NotNull(bundle);
        _open.Add(bundle);
        return bundle;
    }

    [Fact]
    public void Clips_controllers_overrides_and_spring_bones_come_back_from_their_bundle()
    {
        new ContentBuild(BuildDescription.Load(Sample().Game)).BuildTo(_game.Out);
        var bundle = Open();

        var wave = bundle.LoadAsset<AnimationClip>("assets/anim/wave.anim")!;
        Assert.Equal(("wave", 2f, true), (wave.name, wave.length, wave.loop));
        Assert.Equal(0f, wave.curves[0].curve.Evaluate(0.9f)); // the stepped key holds
        var controller = bundle.LoadAsset<AnimatorController>("assets/anim/arm.controller")!;
        // Assert.Same demands the very object that LoadAsset returned, so a reference inside the
        // bundle may not produce a second copy of the clip.
        Assert.Same(wave, controller.FindState("wave")!.clip);
        Assert.Null(controller.FindState("idle")!.clip);
        var over = bundle.LoadAsset<AnimatorOverrideController>("assets/anim/arm.override")!;
        Assert.Same(controller, over.runtimeAnimatorController);
        Assert.Same(bundle.LoadAsset<AnimationClip>("assets/anim/wave2.anim"), over["wave"]);

        var arm = Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("assets/arm.prefab")!);
        var spring = arm.GetComponent<SpringBone>()!;
        // The expected objects are looked up under the instance, so a reference that still pointed
        // into the loaded prefab would fail.
        Assert.Same(arm.transform.Find("bone"), spring.root);
        // Ids cover components as well as objects: 10 is the collider component itself, while 2
        // and 3 are objects and come back as their transforms.
        Assert.Same(arm.transform.Find("ball")!.GetComponent<SpringBoneCollider>(), spring.colliders.Single());
        Assert.Same(arm.transform.Find("bone/tip"), spring.exclusions.Single());
        Assert.Equal((30f, new Vector3(0, -1, 0)), (spring.updateRate, spring.gravity));
        // The keys fall from 1 at time 0 to 0.5 at time 1, so halfway the curve gives 0.75.
        Assert.Equal(0.75f, spring.radiusDistrib!.Evaluate(0.5f), 4);

        var animator = arm.GetComponent<Animator>()!;
        animator.SetTrigger("go");
        // The transition has a duration of 0, so one step is enough to enter the state and write
        // the pose.
        EngineLoop.Step(0.1f);
        Assert.Equal(7f, arm.transform.Find("bone")!.localPosition.x); // the override's clip plays in the state "wave"
    }

    /// <summary>
    /// Each row holds a label, the file to overwrite, its broken content and a text the error must
    /// contain. The second row points at arm.override, which exists but is not a clip, so it tests
    /// another check than the missing asset in the first.
    /// </summary>
    public static TheoryData<string, string, string, string> BadSources => new()
    {
        { "a motion that names nothing", "anim/arm.controller.json", """{ "states": [ { "name": "wave", "motion": "assets/anim/missing.anim" } ] }""", "'wave' plays 'assets/anim/missing.anim'" },
        { "a motion that names no clip", "anim/arm.controller.json", """{ "states": [ { "name": "wave", "motion": "assets/anim/arm.override" } ] }""", "no animation clip" },
        { "a clip without length", "anim/wave.anim.json", """{ "loop": true, "curves": [] }""", "no \"length\"" },
        { "a clip of zero length", "anim/wave.anim.json", """{ "length": 0 }""", "above 0" },
        { "a key that is not a number", "anim/wave.anim.json", """{ "length": 1, "curves": [ { "path": "", "property": "localPosition.x", "keys": [[0, "NaN"]] } ] }""", "not usable" },
        { "a property no clip can drive", "anim/wave.anim.json", """{ "length": 1, "curves": [ { "path": "", "property": "localEulerAngles.x", "keys": [[0, 1]] } ] }""", "localEulerAngles.x" },
        { "an override of no base", "anim/arm.override.json", """{ "overrides": [] }""", "needs \"runtimeAnimatorController\"" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_animation_sources_fail_the_build_naming_the_file(string name, string file, string json, string expected)
    {
        // Only this file is replaced and the rest of the sample stays valid, so the failure can be
        // put down to it.
        Sample().Write(file, json);
        var ex = Assert.Throws<BuildException>(() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out));
        // The message must name both the file and the problem. The label is used only to identify
        // the row when the assertion fails.
        Assert.True(ex.Message.Contains(Path.GetFileName(file)) && ex.Message.Contains(expected), $"{name}: {ex.Message}");
    }
}
