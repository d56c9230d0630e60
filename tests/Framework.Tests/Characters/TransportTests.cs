/*
 * Drives a transport pad and a player through real physics steps and checks when the pad fires,
 * where the player lands and how the timer and particles behave. Pad and Player assemble the two
 * objects while inactive and then switch them on; each frame of 0.25 s gives one trigger event:
 * the enter first, then a stay per step. The pad counts time only from the stays, so the tests
 * count frames to know the exact moment of firing. A delegate that counts its calls stands where a
 * script callback would go.
 */
using Engine;
using Engine.AI;
using Engine.Physics;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class TransportTests : RoleTest
{
    /// <summary>
    /// 0.25 is exact in binary, so four steps add up to exactly 1 s and the firing step does not
    /// hang on rounding.
    /// </summary>
    public TransportTests() => Time.fixedDeltaTime = 0.25f; // exact physics steps: one per frame below

    /// <summary>
    /// The trigger box is 2 wide and deep around (2, 0, 2), so it covers x and z from 1 to 3. The
    /// particles are already playing when the pad is switched on, which lets a test see that its
    /// start stops them. Without a target, _target stays unset for the failure case.
    /// </summary>
    private static Transport Pad(float stayTime, Vector3 destination, bool withTarget = true)
    {
        var go = new GameObject("pad");
        go.SetActive(false);
        go.transform.position = new Vector3(2, 0, 2);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 1, 2);
        var effect = new GameObject("Particle System");
        effect.transform.parent = go.transform;
        effect.AddComponent<ParticleSystem>().Play();
        var pad = go.AddComponent<Transport>();
        pad.stay_time = stayTime;
        if (withTarget)
        {
            pad._target = new GameObject("marker");
            pad._target.transform.position = destination;
            // No offset, so the player should land exactly on the marker.
            pad._offset = Vector3.zero;
        }
        go.SetActive(true);
        return pad;
    }

    private static GameObject Player(Vector3 at, bool withSceneRole = true)
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<CharacterController>();
        go.AddComponent<NavMeshAgent>();
        if (withSceneRole) go.AddComponent<SceneRoleAni>();
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// For a stay time of 1 s, step 1 is the enter and steps 2 to 5 add 0.25 s each, reaching 1 s
    /// at step 5. For 0 s, the first stay, at step 2, is already enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]     // fires at the first stay, the step after the enter
    [InlineData(1f, 5)]     // the enter, then four physics steps of 0.25 s
    public void The_pad_moves_the_player_after_its_stay_time_then_calls_Lua(float stayTime, int firingStep)
    {
        Transport pad = Pad(stayTime, new Vector3(8, 0, 8));
        GameObject player = Player(new Vector3(2, 0, 2));
        int followed = 0;
        pad.SetTransportDelegate(() => followed++);
        // A frame of zero length lets the pad start without moving physics on, so step 1 below is
        // the enter.
        EngineLoop.Step(0f);
        Assert.False(pad.ps!.isPlaying);     // stopped at start
        for (int step = 1; step < firingStep; step++)
        {
            EngineLoop.Step(0.25f);
            Assert.True(pad.timer_open, $"step {step}, timer {pad.timer}");
            Assert.True(pad.ps!.isPlaying);
            Near(new Vector3(2, 0, 2), player.transform.position);
        }
        EngineLoop.Step(0.25f);
        Near(new Vector3(8, 0, 8), player.transform.position);
        Assert.Equal(1, followed);
        Assert.False(pad.timer_open);
        Assert.Equal(0f, pad.timer);
        EngineLoop.Step(0.25f);
        Assert.False(pad.ps!.isPlaying);     // the player left the pad
    }

    [Fact]
    public void Staying_on_after_firing_does_not_fire_again_and_leaving_resets_the_timer()
    {
        // x = 2.5 lies inside the pad's 1 to 3, so the player never leaves by being moved. Firing
        // comes at step 5, and the seven stays left of the twelve must not fire again.
        Transport pad = Pad(1f, new Vector3(2.5f, 0, 2)); // a destination on the pad itself
        GameObject player = Player(new Vector3(2, 0, 2));
        int followed = 0;
        pad.SetTransportDelegate(() => followed++);
        Step(12, 0.25f);
        Assert.Equal(1, followed);

        player.transform.position = new Vector3(8, 0, 8);
        EngineLoop.Step(0.25f);
        Assert.False(pad.timer_open);
        Assert.Equal(0f, pad.timer);
        player.transform.position = new Vector3(2, 0, 2);
        // This visit gathers 0.5 s and the next one 0.75 s. If leaving did not clear the timer,
        // the sum of 1.25 s would have fired before the count is checked.
        Step(3, 0.25f);                        // enter, then half a second
        player.transform.position = new Vector3(8, 0, 8);
        EngineLoop.Step(0.25f);
        Assert.Equal(0f, pad.timer);
        player.transform.position = new Vector3(2, 0, 2);
        Step(4, 0.25f);                        // enter and 0.75 s
        Assert.Equal(1, followed);             // timed afresh: 1 s is not up yet
        EngineLoop.Step(0.25f);
        Assert.Equal(2, followed);
    }

    /// <summary>
    /// With a stay time of 0, each stay tries to fire. Three frames are one enter and two stays,
    /// hence two errors, and the player must not have moved.
    /// </summary>
    [Theory]
    [InlineData(false, true, "has no _target")]
    [InlineData(true, false, "has no SceneRoleAni")]
    public void A_misplaced_pad_fails_naming_the_pad(bool withTarget, bool withSceneRole, string text)
    {
        Transport pad = Pad(0f, new Vector3(8, 0, 8), withTarget);
        GameObject player = Player(new Vector3(2, 0, 2), withSceneRole);
        using var console = Debug.Capture();
        Step(3, 0.25f);
        LogEntry[] errors = console.Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);        // each stay after the enter fails alike
        Assert.All(errors, e => Assert.Contains("\"pad\"", e.Message));
        Near(new Vector3(2, 0, 2), player.transform.position);
    }
}
