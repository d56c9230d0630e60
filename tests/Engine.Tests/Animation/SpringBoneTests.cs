/*
 * Runs SpringBone on a four-bone chain and checks when it swings, when it leaves the animated pose
 * alone, and that it never builds on its own output. Chain creates the bones and the component,
 * Pose takes local snapshots to compare, and PoseWriter stands in for an animator. Tests that
 * compare several runs reset the engine loop before each one, so that they start alike. Equal
 * poses are compared exactly, since even a tiny drift would add up over frames.
 */
using Engine.Animation;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public sealed class SpringBoneTests : EngineTest
{
    /// <summary>Writes a fixed local rotation into one bone every frame, as an animator would.</summary>
    private sealed class PoseWriter : MonoBehaviour
    {
        public Transform? Bone;
        public Quaternion Rotation = Quaternion.identity;
        /// <summary>
        /// When set, the rotation is written in the first Update only, and later frames find
        /// whatever the spring left in the bone.
        /// </summary>
        public bool Once;
        private bool _done;

        private void Update()
        {
            if (Once && _done) return;
            Bone!.localRotation = Rotation;
            _done = true;
        }
    }

    // A horizontal chain: base at the origin, then three bones 1 unit apart along +x.
    private static (SpringBone Spring, Transform[] Bones) Chain(Vector3 gravity = default)
    {
        var holder = new GameObject("holder");
        var bones = new Transform[4];
        Transform parent = holder.transform;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = new GameObject("bone" + i).transform;
            bones[i].SetParent(parent, false);
            bones[i].localPosition = i == 0 ? Vector3.zero : Vector3.right;
            // Local turns of 0, 3, 6 and 9 degrees add up along the chain, so it rises slightly:
            // bone 3 rests at a height of sin 3° + sin 9°, about 0.21.
            bones[i].localRotation = Quaternion.Euler(0, 0, 3f * i);
            parent = bones[i];
        }
        var spring = holder.AddComponent<SpringBone>();
        spring.root = bones[0];
        spring.gravity = gravity;
        return (spring, bones);
    }

    private static (Vector3[] Positions, Quaternion[] Rotations) Pose(Transform[] bones)
        => (bones.Select(b => b.localPosition).ToArray(), bones.Select(b => b.localRotation).ToArray());

    [Fact]
    public void A_resting_chain_without_gravity_or_force_stays_exactly_at_its_pose()
    {
        var (spring, bones) = Chain();
        spring.elasticity = 0.05f;
        spring.stiffness = 0.3f;
        spring.endLength = 0.5f;
        var before = Pose(bones);
        // Two seconds of simulation give rounding errors time to show, as the checks below allow
        // none.
        Step(120, 1f / 60f);
        var after = Pose(bones);
        Assert.Equal(before.Positions, after.Positions);
        Assert.Equal(before.Rotations, after.Rotations);
    }

    [Fact]
    public void Gravity_bends_the_chain_and_disabling_puts_the_animated_pose_back()
    {
        var (spring, bones) = Chain(new Vector3(0, -9.8f, 0));
        var before = Pose(bones);
        float restTip = bones[3].position.y;
        Step(60, 1f / 60f);
        Assert.True(bones[3].position.y < restTip - 0.05f, $"tip at {bones[3].position.y}, rest {restTip}");
        spring.enabled = false;
        // Checked before any further step: disabling itself has to restore the rotations, and the
        // steps after it must not bring the swing back.
        Assert.Equal(before.Rotations, Pose(bones).Rotations);
        Step(3);
        Assert.Equal(before.Rotations, Pose(bones).Rotations);
    }

    [Fact]
    public void It_rests_on_the_animated_pose_of_each_frame_without_compounding_its_own_output()
    {
        Quaternion[] Run(bool everyFrame)
        {
            EngineLoop.ResetForTests();
            var (spring, bones) = Chain(new Vector3(0, -9.8f, 0));
            var writer = bones[0].gameObject.AddComponent<PoseWriter>();
            writer.Bone = bones[1];
            writer.Rotation = Quaternion.Euler(0, 0, 20f);
            // With a single write, the bone holds the spring's own result in later frames. If that
            // were taken as the rest pose, the bend would grow and the two runs would differ.
            writer.Once = !everyFrame;
            var seen = new List<Quaternion>();
            for (int f = 0; f < 90; f++)
            {
                EngineLoop.Step(1f / 60f);
                seen.Add(bones[1].localRotation);
                seen.Add(bones[2].localRotation);
            }
            return seen.ToArray();
        }
        var animatedEachFrame = Run(everyFrame: true);
        Assert.Equal(animatedEachFrame, Run(everyFrame: false));
        Assert.Equal(animatedEachFrame, Run(everyFrame: true)); // and reruns give equal poses
    }

    [Fact]
    public void A_hitch_counts_as_a_tenth_of_a_second_and_a_frame_runs_at_most_four_steps()
    {
        Quaternion Tip(float firstDelta)
        {
            EngineLoop.ResetForTests();
            // The engine's own limit on frame time is raised above 5 s, so that the long frame
            // reaches the spring uncut and it is the spring's limit that is tested.
            Time.maximumDeltaTime = 10f;
            var (_, bones) = Chain(new Vector3(0, -9.8f, 0));
            EngineLoop.Step(firstDelta);
            return bones[2].localRotation;
        }
        // The extra 1e-4 s keeps rounding from losing the fourth 1/60 s step.
        Quaternion hitch = Tip(5f), tenth = Tip(0.1f), four = Tip(4f / 60f + 1e-4f);
        Assert.Equal(tenth, hitch);
        Assert.Equal(four, tenth); // 0.1 s would be six steps at 60 Hz: four are run
        Assert.NotEqual(Tip(1f / 60f), four);
    }

    [Fact]
    public void Particles_stay_out_of_sphere_colliders_by_their_radius()
    {
        var (spring, bones) = Chain(new Vector3(0, -30f, 0));
        var ball = new GameObject("ball").AddComponent<SpringBoneCollider>();
        // Bone 2 rests near (2, 0.05), almost straight above the ball, so strong gravity pulls it
        // down onto the ball.
        ball.transform.position = new Vector3(2f, -0.9f, 0f);
        ball.radius = 0.5f;
        spring.colliders.Add(ball);
        spring.radius = 0.2f;
        Step(120, 1f / 60f);
        Vector3 p = bones[2].position;
        // The ball's 0.5 and the particle's 0.2 make 0.7 the least distance between centres; 0.02
        // is tolerance.
        Assert.True((p - ball.transform.position).magnitude >= 0.7f - 0.02f, $"bone 2 at {p}");
    }

    [Fact]
    public void Far_from_the_reference_it_rests_at_the_animated_pose_and_swings_again_when_near()
    {
        var (spring, bones) = Chain(new Vector3(0, -9.8f, 0));
        var viewer = new GameObject("viewer").transform;
        // A distance of 100 is well past the limit of 10, so the spring must leave the pose
        // untouched until the viewer moves to the origin.
        viewer.position = new Vector3(100, 0, 0);
        spring.distantDisable = true;
        spring.referenceObject = viewer;
        spring.distanceToObject = 10f;
        var before = Pose(bones);
        Step(30, 1f / 60f);
        Assert.Equal(before.Rotations, Pose(bones).Rotations);
        viewer.position = Vector3.zero;
        Step(30, 1f / 60f);
        Assert.NotEqual(before.Rotations, Pose(bones).Rotations);
    }

    [Fact]
    public void Exclusions_and_their_children_do_not_swing_and_empty_distribution_curves_scale_by_one()
    {
        var (spring, bones) = Chain(new Vector3(0, -9.8f, 0));
        spring.exclusions.Add(bones[2]);
        var before = Pose(bones);
        Step(60, 1f / 60f);
        var after = Pose(bones);
        Assert.NotEqual(before.Rotations[0], after.Rotations[0]); // bone 0 turns toward bone 1's sagging particle...
        Assert.Equal(before.Rotations[1], after.Rotations[1]);    // ...but bone 1 has no particle to turn to,
        Assert.Equal(before.Rotations[2], after.Rotations[2]);    // since bone 2 and below are left out
        Assert.Equal(before.Rotations[3], after.Rotations[3]);

        // An empty curve evaluates to 0, so multiplying by it would cancel the setting;
        // Distributed returns the value unchanged for an empty or null curve. With the falling
        // line, 0.5 is scaled by 0.5 to 0.25.
        Assert.Equal(0.5f, SpringBone.Distributed(0.5f, new AnimationCurve(), 0.3f));
        Assert.Equal(0.5f, SpringBone.Distributed(0.5f, null, 0.3f));
        Assert.Equal(0.25f, SpringBone.Distributed(0.5f, AnimationCurve.Linear(0, 1, 1, 0), 0.5f), 5);
    }
}
