using TestSupport;

namespace Engine.Tests.Core;

/// <summary>Tests that drive the static engine run one at a time, each on a freshly reset engine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

[Collection(EngineCollection.Name)]
public abstract class EngineTest : EngineTestBase
{
    protected EngineTest() => Log.Clear();

    /// <param name="reset">The reset of the layer under test, when it sits above the engine.</param>
    protected EngineTest(Action reset) : base(reset) => Log.Clear();

    protected static void Step(int frames = 1, float delta = 0.02f)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(delta);
    }
}

/// <summary>Shared record of callbacks, in call order.</summary>
public static class Log
{
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add(line);
    public static void Clear() => Lines.Clear();
    public static string[] Take()
    {
        var a = Lines.ToArray();
        Lines.Clear();
        return a;
    }
}

/// <summary>Records every lifecycle callback as "objectName.Callback".</summary>
public class Probe : MonoBehaviour
{
    private void Awake() => Log.Add($"{name}.Awake");
    private void OnEnable() => Log.Add($"{name}.OnEnable");
    private void Start() => Log.Add($"{name}.Start");
    private void FixedUpdate() => Log.Add($"{name}.FixedUpdate");
    private void Update() => Log.Add($"{name}.Update");
    private void LateUpdate() => Log.Add($"{name}.LateUpdate");
    private void OnDisable() => Log.Add($"{name}.OnDisable");
    private void OnDestroy() => Log.Add($"{name}.OnDestroy");
    private void OnApplicationPause(bool paused) => Log.Add($"{name}.OnApplicationPause({paused})");
    private void OnApplicationFocus(bool focused) => Log.Add($"{name}.OnApplicationFocus({focused})");
    private void OnTransformParentChanged() => Log.Add($"{name}.OnTransformParentChanged");
    private void OnTransformChildrenChanged() => Log.Add($"{name}.OnTransformChildrenChanged");
}

/// <summary>Records only the per-frame step, to keep order tables short.</summary>
public class UpdateProbe : MonoBehaviour
{
    private void Update() => Log.Add($"{name}.Update");
}
