/*
 * Checks that event calls stored in a prefab's JSON are bound to a Joystick when the prefab is
 * loaded from an asset bundle. The template wires the stick's three event lists to a StickListener
 * on a child object, and the bundle is written and read back in memory. Invoking the lists then
 * leaves a trace in the listener's Heard list, whose order the first test compares. The second
 * test stores a method name that does not exist and expects the load itself to fail.
 */
using System.Text;
using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Input;

/// <summary>What a joystick template's stored calls reach.</summary>
public class StickListener : MonoBehaviour
{
    /// <summary>
    /// Calls are kept in the order they arrive, so one comparison covers arguments and sequence
    /// together.
    /// </summary>
    public readonly List<string> Heard = new();

    public void Started() => Heard.Add("start");
    public void Moved(float step) => Heard.Add($"move {step}");
    public void Ended(string how) => Heard.Add($"up {how}");
}

public sealed class JoystickTemplateTests : CoreTest
{
    public JoystickTemplateTests()
    {
        // The "$type" names in the JSON refer to these types, so they are registered before a
        // template is loaded.
        TypeRegistry.RegisterAssembly(typeof(Joystick).Assembly);
        TypeRegistry.Register<StickListener>();
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the JSON's single braces stay
    /// literal. The "$ref" of 4 points at the listener component, not at its object, which is 3.
    /// </summary>
    private static string Template(string moveMethod) => $$"""
        { "objects": [
          { "id": 1, "name": "Stick", "transform": { "$type": "RectTransform" }, "components": [ { "id": 2, "$type": "Joystick",
              "onTouchStart": { "_persistentCalls": [ { "target": { "$ref": 4 }, "method": "Started" } ] },
              "onTouchMove": { "_persistentCalls": [ { "target": { "$ref": 4 }, "method": "{{moveMethod}}", "mode": "Float", "floatArgument": 0.5 } ] },
              "onTouchUp": { "_persistentCalls": [ { "target": { "$ref": 4 }, "method": "Ended", "mode": "String", "stringArgument": "released" } ] } } ] },
          { "id": 3, "name": "Listener", "parent": 1, "components": [ { "id": 4, "$type": "StickListener" } ] }
        ] }
        """;

    /// <summary>
    /// Gives null when the prefab cannot be built. A bundle that fails to open is not expected
    /// here.
    /// </summary>
    private static GameObject? Load(string json)
    {
        var w = new BundleWriter("input/stick");
        w.AddEntry("assets/prefabs/stick.prefab", "GameObject", Encoding.UTF8.GetBytes(json));
        return AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("assets/prefabs/stick.prefab");
    }

    [Fact]
    public void The_three_lists_run_the_calls_stored_in_the_template_then_code_listeners()
    {
        GameObject template = Load(Template("Moved"))!;
        var stick = template.GetComponent<Joystick>()!;
        var listener = template.transform.Find("Listener")!.GetComponent<StickListener>()!;
        // Added after loading, yet heard after "up released": stored calls run ahead of listeners
        // added in code.
        stick.onTouchUp.AddListener(() => listener.Heard.Add("code"));

        stick.onTouchStart.Invoke();
        stick.onTouchMove.Invoke();
        stick.onTouchUp.Invoke();

        Assert.Equal(new[] { "start", "move 0.5", "up released", "code" }, listener.Heard);
    }

    [Fact]
    public void A_stored_call_to_a_missing_method_fails_the_stick_template_naming_type_and_method()
    {
        // One bad call rejects the whole prefab at load, before any event is invoked.
        Assert.Null(Load(Template("Dragged")));

        string error = Assert.Single(Console.OfType(LogType.Error)).Message;
        Assert.Contains("StickListener has no public method 'Dragged'", error);
        Assert.Contains("onTouchMove", error);
    }
}
