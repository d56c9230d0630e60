/*
 * Checks which objects hear trigger enter, stay and exit messages, in what order and at what point
 * of a physics step. Small components write each message they receive to the shared Log, and
 * StepOnce runs one step and takes the text written since the last take. Tests must therefore take
 * the log after every step, or old messages would mix with new ones. Pad builds a trigger at the
 * origin and Walker a character controller, and moving, disabling or destroying them between steps
 * brings about the messages compared.
 */
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Collision;

/// <summary>Logs every trigger message as "object.Message(other object)".</summary>
public class TriggerLog : MonoBehaviour
{
    private void OnTriggerEnter(Collider other) => Log.Add($"{name}.Enter({other.name})");
    private void OnTriggerStay(Collider other) => Log.Add($"{name}.Stay({other.name})");
    /// <summary>
    /// The other collider may have been destroyed before the exit is sent, so its name is read only
    /// while it is alive.
    /// </summary>
    private void OnTriggerExit(Collider other) => Log.Add($"{name}.Exit({(Object.IsAlive(other) ? other.name : "gone")})");
}

/// <summary>Handlers with the parameter types a collider does and does not fit.</summary>
public class TriggerSignatures : MonoBehaviour
{
    /// <summary>
    /// Component is a base type of the collider passed, so this handler is called. The two below
    /// are not: BoxCollider does not fit a character controller, and the last takes no parameter.
    /// </summary>
    public void OnTriggerEnter(Component other) => Log.Add($"{name}.Enter(Component)");
    public void OnTriggerStay(BoxCollider other) => Log.Add($"{name}.Stay(BoxCollider)");
    public void OnTriggerExit() => Log.Add($"{name}.Exit()");
}

/// <summary>
/// A parameter of type object accepts any collider, so this private handler is called too.
/// </summary>
public class ObjectParameter : MonoBehaviour
{
    private void OnTriggerExit(object other) => Log.Add($"{name}.Exit(object)");
}

/// <summary>On its first trigger message, disables or destroys the named objects.</summary>
public class Saboteur : MonoBehaviour
{
    public GameObject? destroy;
    public Collider? disable;

    private void OnTriggerEnter(Collider other)
    {
        Log.Add($"{name}.Enter({other.name})");
        // Clearing each field after use makes the sabotage happen once; later enter messages are
        // only logged.
        if (disable is not null) { disable.enabled = false; disable = null; }
        if (destroy is not null) { Object.DestroyImmediate(destroy); destroy = null; }
    }

    private void OnTriggerStay(Collider other) => Log.Add($"{name}.Stay({other.name})");
    private void OnTriggerExit(Collider other) => Log.Add($"{name}.Exit({(Object.IsAlive(other) ? other.name : "gone")})");
}

public class TriggerTests : PhysicsTest
{
    /// <summary>
    /// The pad is centred at the origin and 0.2 thick, so its top is at y = 0.1. A walker at y = 1
    /// overlaps it, one at y = 5 does not.
    /// </summary>
    private static BoxCollider Pad(string name = "pad")
    {
        var pad = Box(name, Vector3.zero, size: new Vector3(2, 0.2f, 2));
        pad.isTrigger = true;
        pad.gameObject.AddComponent<TriggerLog>();
        return pad;
    }

    /// <summary>
    /// The position is set before the controller is added, so the controller starts out in its
    /// final place.
    /// </summary>
    private static CharacterController Walker(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<TriggerLog>();
        return go.AddComponent<CharacterController>();
    }

    /// <summary>One frame of 0.02 s: exactly one physics step.</summary>
    private static string[] StepOnce()
    {
        Step();
        return Log.Take();
    }

    [Fact]
    public void EnterThenStayEveryStepThenExitToBothObjects()
    {
        Pad();
        var player = Walker("player", new Vector3(0, 5, 0));
        Assert.Empty(StepOnce());
        player.transform.position = new Vector3(0.5f, 1, 0); // its foot reaches into the pad
        // The trigger's object hears of the pair first, then the other object.
        Assert.Equal(new[] { "pad.Enter(player)", "player.Enter(pad)" }, StepOnce());
        Assert.Equal(new[] { "pad.Stay(player)", "player.Stay(pad)" }, StepOnce());
        Assert.Equal(new[] { "pad.Stay(player)", "player.Stay(pad)" }, StepOnce());
        player.transform.position = new Vector3(0, 5, 0);
        Assert.Equal(new[] { "pad.Exit(player)", "player.Exit(pad)" }, StepOnce());
        Assert.Empty(StepOnce());

        // Messages come per physics step: a frame of three steps sends three.
        player.transform.position = new Vector3(0, 1, 0);
        // Of the three steps in this frame, the first sends the enter and the other two send a
        // stay each.
        Step(delta: 0.06f);
        Assert.Equal(new[] { "pad.Enter(player)", "player.Enter(pad)", "pad.Stay(player)", "player.Stay(pad)", "pad.Stay(player)", "player.Stay(pad)" }, Log.Take());
    }

    [Fact]
    public void OnlyPairsWithAControllerOrKinematicBodyHearMessages()
    {
        Pad();
        var crate = Box("crate", new Vector3(0, 0.3f, 0));
        crate.gameObject.AddComponent<TriggerLog>();
        // The crate spans y from -0.2 to 0.8 and overlaps the pad, but neither object has a
        // controller or a body, so no message is sent.
        Assert.Empty(StepOnce());

        var body = crate.gameObject.AddComponent<Rigidbody>();
        // A body that is not kinematic does not make the pair count either.
        body.isKinematic = false;
        Assert.Empty(StepOnce());
        body.isKinematic = true;
        // The overlap is old, but the pair counts only from now on, so it begins with an enter and
        // not a stay.
        Assert.Equal(new[] { "pad.Enter(crate)", "crate.Enter(pad)" }, StepOnce());

        // A body on a parent makes its children's colliders count; a second trigger pairs once.
        var second = Box("second", new Vector3(0.5f, 0, 0));
        second.isTrigger = true;
        second.gameObject.AddComponent<TriggerLog>();
        second.transform.SetParent(crate.transform, true);
        // The second trigger also overlaps the crate it belongs to, yet no messages are expected
        // between those two. The older pair comes first.
        Assert.Equal(new[] { "pad.Stay(crate)", "crate.Stay(pad)", "pad.Enter(second)", "second.Enter(pad)" }, StepOnce());
    }

    public static TheoryData<string> Endings => new() { "disable collider", "deactivate object", "destroy object", "destroy at end of frame", "disable pad" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EndingMidOverlapSendsExitToWhatIsStillAlive(string how)
    {
        var pad = Pad();
        var player = Walker("player", new Vector3(0, 1, 0));
        Assert.Equal(new[] { "pad.Enter(player)", "player.Enter(pad)" }, StepOnce());
        switch (how)
        {
            case "disable collider": player.enabled = false; break;
            case "deactivate object": player.gameObject.SetActive(false); break;
            case "destroy object": Object.DestroyImmediate(player.gameObject); break;
            // Destroy waits for the end of the frame, so a frame of zero length carries it out
            // before the step that is checked.
            case "destroy at end of frame": Object.Destroy(player.gameObject); Step(delta: 0f); break;
            case "disable pad": pad.enabled = false; break;
        }
        // A disabled collider or inactive object is still alive, so both sides hear the exit. A
        // destroyed player takes its own log component with it, which leaves only the pad, and the
        // pad can no longer read its name.
        string[] expected = how switch
        {
            "disable collider" or "deactivate object" or "disable pad" => new[] { "pad.Exit(player)", "player.Exit(pad)" },
            _ => new[] { "pad.Exit(gone)" },
        };
        Assert.Equal(expected, StepOnce());
        // The exit is sent once and the pair is then forgotten.
        Assert.Empty(StepOnce());
    }

    [Fact]
    public void HandlersThatDisableOrDestroyCollidersSeeTheRestOfTheStepUnharmed()
    {
        var pad = Box("pad", Vector3.zero, size: new Vector3(4, 0.2f, 4));
        pad.isTrigger = true;
        var saboteur = pad.gameObject.AddComponent<Saboteur>();
        var first = Walker("first", new Vector3(-1, 1, 0));
        var second = Walker("second", new Vector3(1, 1, 0));
        var third = Walker("third", new Vector3(0, 1, 1));
        saboteur.destroy = second.gameObject;
        saboteur.disable = third;
        // The first enter destroys second and disables third while the step is still sending.
        // Their enters reach the pad all the same, so handlers cannot cancel pairs already found.
        // Second itself stays silent because its components are gone, while third still answers.
        Assert.Equal(new[] { "pad.Enter(first)", "first.Enter(pad)", "pad.Enter(second)", "pad.Enter(third)", "third.Enter(pad)" }, StepOnce());
        // In the next step the exits come before the stays, and only first still overlaps.
        Assert.Equal(new[] { "pad.Exit(gone)", "pad.Exit(third)", "third.Exit(pad)", "pad.Stay(first)", "first.Stay(pad)" }, StepOnce());
        Assert.DoesNotContain(Console.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void HandlersAreFoundByNameWithAParameterAColliderFits()
    {
        var pad = Pad();
        pad.gameObject.AddComponent<TriggerSignatures>();
        pad.gameObject.AddComponent<ObjectParameter>();
        var player = Walker("player", new Vector3(0, 1, 0));
        // Handlers on one object run in the order its components were added, and both pad handlers
        // come before the player's.
        Assert.Equal(new[] { "pad.Enter(player)", "pad.Enter(Component)", "player.Enter(pad)" }, StepOnce());
        Assert.Equal(new[] { "pad.Stay(player)", "player.Stay(pad)" }, StepOnce());
        player.transform.position = new Vector3(0, 9, 0);
        Assert.Equal(new[] { "pad.Exit(player)", "pad.Exit(object)", "player.Exit(pad)" }, StepOnce());
    }

    [Fact]
    public void TriggerMessagesComeRightAfterThePhysicsStepCallbacks()
    {
        Pad();
        Walker("player", new Vector3(0, 1, 0)).gameObject.AddComponent<StepLog>();
        EngineLoop.Subscribe(FramePhase.FixedUpdate, static () => Log.Add("subscriber"));
        Step();
        // The messages fall between the components' own FixedUpdate and the subscribers of that
        // phase, and Update follows after the whole step.
        Assert.Equal(new[] { "player.FixedUpdate", "pad.Enter(player)", "player.Enter(pad)", "subscriber", "player.Update" }, Log.Take());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var pad = Pad();
        // The thrower sits on the pad, whose messages go out first, so the player's enter shows
        // that sending goes on after the exception.
        pad.gameObject.AddComponent<Thrower>();
        Walker("player", new Vector3(0, 1, 0));
        Assert.Equal(new[] { "pad.Enter(player)", "player.Enter(pad)" }, StepOnce());
        Assert.Single(Console.Entries, e => e.Type == LogType.Exception);
    }
}

public class StepLog : MonoBehaviour
{
    private void FixedUpdate() => Log.Add($"{name}.FixedUpdate");
    private void Update() => Log.Add($"{name}.Update");
}

public class Thrower : MonoBehaviour
{
    private void OnTriggerEnter(Collider other) => throw new InvalidOperationException("handler failed");
}
