/*
 * Checks UI events whose calls are stored in a prefab's JSON: each call names a target component,
 * a method and possibly a constant argument. Template wraps the call lists in a two-object prefab,
 * Load puts it in a bundle and loads it, and the tests instantiate the result and invoke its
 * events. CallPanel writes each call to the shared log, so tests empty the log with Take before
 * invoking and then compare what was added. Calls that do not fit are expected to fail at load,
 * not at invocation.
 */
using System.Text;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>Raises UI events filled by a template, and records what their stored calls reached.</summary>
public class CallPanel : MonoBehaviour
{
    /// <summary>
    /// The names of both event fields are the keys used in the JSON, so renaming one here means
    /// changing the templates too.
    /// </summary>
    public UIEvent pressed = new();
    public UIEvent<float> moved = new();

    public void Ping() => Log.Add($"{name}.Ping");
    public void TakeBool(bool v) => Log.Add($"{name}.Bool {v}");
    public void TakeInt(int v) => Log.Add($"{name}.Int {v}");
    public void TakeFloat(float v) => Log.Add($"{name}.Float {v}");
    public void TakeString(string v) => Log.Add($"{name}.String {v}");
    /// <summary>
    /// The wider parameter type lets the test pass the event's float to a method that accepts any
    /// object.
    /// </summary>
    public void TakeObject(object v) => Log.Add($"{name}.Object {v}");
    /// <summary>
    /// Returns a value so that a stored call to a method that is not void is covered too; the
    /// result is ignored.
    /// </summary>
    public int Count() { Log.Add($"{name}.Count"); return 1; }
    /// <summary>
    /// Throws without logging, so it shows up only on the console and never in the log.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("stored call failed");
}

public sealed class StoredCallTests : EngineTest
{
    /// <summary>
    /// The JSON names CallPanel only as text, so it must be registered before any template is
    /// loaded.
    /// </summary>
    public StoredCallTests() => TypeRegistry.Register<CallPanel>();

    // A root panel raising the events and a child panel "Target" the stored calls aim at.
    private static string Template(string pressed, string moved = "[]") => $$"""
        { "objects": [
          { "id": 1, "name": "Root", "components": [ { "id": 2, "$type": "CallPanel",
              "pressed": { "_persistentCalls": {{pressed}} }, "moved": { "_persistentCalls": {{moved}} } } ] },
          { "id": 3, "name": "Target", "parent": 1, "components": [ { "id": 4, "$type": "CallPanel" } ] }
        ] }
        """;

    /// <summary>
    /// Answers null when the template is rejected. The bundle name is fixed and the bundle stays
    /// loaded, so a test can call this only once: a second open would be refused and answer null.
    /// </summary>
    private static GameObject? Load(string json)
    {
        var w = new BundleWriter("sc/panel");
        w.AddEntry("assets/prefabs/panel.prefab", "GameObject", Encoding.UTF8.GetBytes(json));
        return AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("assets/prefabs/panel.prefab");
    }

    /// <summary>
    /// Each row gives the calls of pressed, the calls of moved and the one expected log line. One
    /// of the two lists is empty, so a test can invoke both events and still expect a single line.
    /// A call without a mode passes on the event's own argument, if it has one.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        { """[ { "target": { "$ref": 4 }, "method": "Ping" } ]""", "[]", "Target.Ping" },
        { """[ { "target": { "$ref": 4 }, "method": "TakeBool", "mode": "Bool", "boolArgument": true } ]""", "[]", "Target.Bool True" },
        { """[ { "target": { "$ref": 4 }, "method": "TakeInt", "mode": "Int", "intArgument": -3 } ]""", "[]", "Target.Int -3" },
        { """[ { "target": { "$ref": 4 }, "method": "TakeFloat", "mode": "Float", "floatArgument": 2.5 } ]""", "[]", "Target.Float 2.5" },
        { """[ { "target": { "$ref": 4 }, "method": "TakeString", "mode": "String", "stringArgument": "hi" } ]""", "[]", "Target.String hi" },
        { """[ { "target": { "$ref": 4 }, "method": "Count" } ]""", "[]", "Target.Count" },
        // the event's own argument, to a parameter of its type or a wider one
        { "[]", """[ { "target": { "$ref": 4 }, "method": "TakeFloat" } ]""", "Target.Float 0.75" },
        { "[]", """[ { "target": { "$ref": 4 }, "method": "TakeObject" } ]""", "Target.Object 0.75" },
        // a constant to an event that has an argument of its own
        { "[]", """[ { "target": { "$ref": 4 }, "method": "TakeInt", "mode": "Int", "intArgument": 9 } ]""", "Target.Int 9" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void StoredCallsRunTheirMethodWithTheirArgument(string pressed, string moved, string expected)
    {
        var panel = Object.Instantiate(Load(Template(pressed, moved))!).GetComponent<CallPanel>()!;
        Log.Take();

        // Both events are raised in each case. The 0.75 reaches the log only through a call that
        // takes the event's own argument; a stored constant such as 9 replaces it.
        panel.pressed.Invoke();
        panel.moved.Invoke(0.75f);

        Assert.Equal(new[] { expected }, Log.Take());
    }

    /// <summary>
    /// Cases in turn: an unknown method, a parameter but no argument from the event, a float
    /// constant for an int, a string for a float, the event's float for a string, and the event's
    /// float for a method without parameters.
    /// </summary>
    [Theory]
    [InlineData("""[ { "target": { "$ref": 4 }, "method": "Nope" } ]""", "[]", "'Nope'")]
    [InlineData("""[ { "target": { "$ref": 4 }, "method": "TakeFloat" } ]""", "[]", "'TakeFloat'")]
    [InlineData("""[ { "target": { "$ref": 4 }, "method": "TakeInt", "mode": "Float", "floatArgument": 1 } ]""", "[]", "'TakeInt'")]
    [InlineData("""[ { "target": { "$ref": 4 }, "method": "TakeFloat", "mode": "String", "stringArgument": "x" } ]""", "[]", "'TakeFloat'")]
    [InlineData("[]", """[ { "target": { "$ref": 4 }, "method": "TakeString" } ]""", "'TakeString'")]
    [InlineData("[]", """[ { "target": { "$ref": 4 }, "method": "Ping" } ]""", "'Ping'")]
    public void AStoredCallWhoseMethodDoesNotFitFailsTheLoadNamingTypeAndMethod(string pressed, string moved, string method)
    {
        Assert.Null(Load(Template(pressed, moved)));

        // Exactly one error is expected, naming the asset, the component type and the method, so
        // the author of a template can find the faulty call.
        var error = Assert.Single(Console.OfType(LogType.Error));
        Assert.Contains("assets/prefabs/panel.prefab", error.Message);
        Assert.Contains("CallPanel has no public method " + method, error.Message);
    }

    [Fact]
    public void AStoredCallWithoutTargetFailsTheLoad()
    {
        // No object or component in the template has id 99, so the reference resolves to nothing.
        Assert.Null(Load(Template("""[ { "target": { "$ref": 99 }, "method": "Ping" } ]""")));

        Assert.Contains("'Ping' has no target", Assert.Single(Console.OfType(LogType.Error)).Message);
    }

    [Fact]
    public void ACopyOfTheTemplateCallsItsOwnComponents()
    {
        var template = Load(Template("""[ { "target": { "$ref": 4 }, "method": "Ping" } ]"""))!;
        var first = Object.Instantiate(template);
        var second = Object.Instantiate(template);
        // Both copies have a child named Target. Renaming one makes the log show whose component
        // was reached, since Ping reads the name when it is called.
        second.transform.Find("Target")!.name = "SecondTarget";
        Log.Take();

        second.GetComponent<CallPanel>()!.pressed.Invoke();
        first.GetComponent<CallPanel>()!.pressed.Invoke();

        Assert.Equal(new[] { "SecondTarget.Ping", "Target.Ping" }, Log.Take());
        // Instantiating leaves the template's own stored call in place.
        Assert.Equal(1, template.GetComponent<CallPanel>()!.pressed.persistentCallCount);
    }

    [Fact]
    public void StoredCallsRunBeforeCodeListenersAndAFailingOneIsLoggedWithoutStoppingTheRest()
    {
        var panel = Object.Instantiate(Load(Template(
            """[ { "target": { "$ref": 4 }, "method": "Fail" }, { "target": { "$ref": 4 }, "method": "Ping" } ]"""))!).GetComponent<CallPanel>()!;
        // Fail comes first, so the expected Ping and code lines show that its exception stops
        // neither the next stored call nor the listeners added in code.
        panel.pressed.AddListener(() => Log.Add("code"));
        Log.Take();

        panel.pressed.Invoke();

        Assert.Equal(new[] { "Target.Ping", "code" }, Log.Take());
        Assert.Contains("stored call failed", Assert.Single(Console.OfType(LogType.Exception)).Message);
    }

    [Fact]
    public void AStoredCallToADestroyedTargetIsSkipped()
    {
        var copy = Object.Instantiate(Load(Template("""[ { "target": { "$ref": 4 }, "method": "Ping" } ]"""))!);
        // Destroys at once rather than at the end of the frame, so the target is already gone when
        // the event is invoked. Its game object stays.
        Object.DestroyImmediate(copy.transform.Find("Target")!.GetComponent<CallPanel>()!);
        Log.Take();

        copy.GetComponent<CallPanel>()!.pressed.Invoke();

        Assert.Empty(Log.Take());
        Assert.Empty(Console.OfType(LogType.Exception));
    }

    [Fact]
    public void A_buttons_stored_calls_load_with_its_template_and_run_on_click()
    {
        // The button keeps its event in a field named _onClick, which the JSON fills directly,
        // while code reaches it through onClick.
        var copy = Object.Instantiate(Load("""
            { "objects": [
              { "id": 1, "name": "Root", "transform": { "$type": "RectTransform" }, "components": [ { "$type": "Button",
                  "_onClick": { "_persistentCalls": [ { "target": { "$ref": 4 }, "method": "TakeInt", "mode": "Int", "intArgument": 7 } ] } } ] },
              { "id": 3, "name": "Target", "parent": 1, "components": [ { "id": 4, "$type": "CallPanel" } ] }
            ] }
            """)!);
        Log.Take();

        copy.GetComponent<Engine.UI.Button>()!.onClick.Invoke();

        Assert.Equal(new[] { "Target.Int 7" }, Log.Take());
    }
}
