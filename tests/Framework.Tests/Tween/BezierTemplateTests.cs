/*
 * Loads an effect template from an in-memory bundle and checks that its two tweens move their
 * markers along the curves stored in the template. The constructor registers the tween types,
 * Build turns the JSON into a bundle, loads it and instantiates the prefab, and the test steps
 * time and compares marker positions.
 */
using System.Text;
using Engine;
using Tovrell;

namespace Framework.Tests.Tween;

/// <summary>Effect templates carry their curves as data: a built template follows them with no point objects.</summary>
public sealed class BezierTemplateTests : TweenTest
{
    /// <summary>
    /// The $ref numbers name objects by id, and the markers they point to come later in the list,
    /// so references have to be resolved across the whole template.
    /// </summary>
    private const string Template = """
        { "objects": [
          { "id": 1, "name": "Effect", "components": [
            { "$type": "TweenBezier", "_duration": 1, "targetObj": { "$ref": 2 },
              "bezier": { "p0": [0, 0, 0], "p1": [0, 4, 0], "p2": [4, 4, 0], "p3": [4, 0, 0] } },
            { "$type": "TweenBezierMulti", "_duration": 1, "targetObj": { "$ref": 3 },
              "bezier": { "ps": [0, 0, 0], "pe": [8, 0, 0], "pControls": [[2, 3, 0], [6, -3, 0]],
                          "MiddlePoint": [[4, 0, 0]], "pControlsBack": [[2, -3, 0]] } } ] },
          { "id": 2, "name": "Marker", "parent": 1 },
          { "id": 3, "name": "MultiMarker", "parent": 1 } ] }
        """;

    /// <summary>
    /// Lets the loader find the "$type" names in the template, so it has to run before Build.
    /// </summary>
    public BezierTemplateTests() => TypeRegistry.RegisterAssembly(typeof(TweenBezier).Assembly);

    private static GameObject Build()
    {
        var w = new BundleWriter("fx/effect");
        w.AddEntry("assets/prefabs/effect.prefab", "GameObject", Encoding.UTF8.GetBytes(Template));
        GameObject template = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("assets/prefabs/effect.prefab")!;
        return Engine.Object.Instantiate(template);
    }

    [Fact]
    public void A_built_template_moves_its_markers_along_the_stored_curves_and_keeps_the_stored_path_data()
    {
        GameObject effect = Build();
        var single = effect.GetComponent<TweenBezier>()!;
        var multi = effect.GetComponent<TweenBezierMulti>()!;
        // Stored path data must arrive as written. Computing it again would show: two controls
        // give three middle points, not the single one stored here.
        Assert.Equal([new Vector3(4f, 0f, 0f)], multi.bezier!.MiddlePoint);
        Assert.Equal([new Vector3(2f, -3f, 0f)], multi.bezier.pControlsBack);
        // no editor here: the template's start step makes no point objects or line
        Assert.Null(single.lineRenderer);
        Assert.Equal(2, effect.transform.childCount);

        Step(0.4f);
        var expected = new Bezier(Vector3.zero, new Vector3(0f, 4f, 0f), new Vector3(4f, 4f, 0f), new Vector3(4f, 0f, 0f));
        Vector3 mid = effect.transform.Find("Marker")!.position;
        // The expected point uses the tween's own progress, so the check holds whatever easing the
        // tween applies.
        Assert.True((expected.GetPointAtTime(single.CalcProcess()) - mid).sqrMagnitude < 1e-8f, $"{mid}");

        // Brings the total to 1.6 seconds, past the duration of 1, so both markers rest on the end
        // points of their curves.
        Step(0.4f, 3);
        Assert.True((effect.transform.Find("Marker")!.position - new Vector3(4f, 0f, 0f)).sqrMagnitude < 1e-8f);
        Assert.True((effect.transform.Find("MultiMarker")!.position - new Vector3(8f, 0f, 0f)).sqrMagnitude < 1e-6f);
    }
}
