/*
 * Tests the Animator by stepping the engine with known frame times and reading the x position of
 * the bone "upper". The clips from AnimationFixture hold a constant x or make x equal to the clip
 * time, so one number tells which state plays, how far it has run or how far a fade has come. A
 * usual test adds its states to a controller, lets Arm build the object, steps, and compares. Most
 * expected values follow from frames times frame length, as the traces beside them show.
 */
using Engine.Animation;
using Engine.Tests.Core;
using static Engine.Tests.Animation.AnimationFixture;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    private static float X(Transform t) => t.localPosition.x;

    [Fact]
    public void A_bool_runs_its_transition_and_a_trigger_is_consumed_by_the_transition_it_runs()
    {
        var (animator, upper) = Arm(IdleWave());
        Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0f, X(upper));

        animator.SetBool("wave", true);
        Step();
        // Layer -1 is accepted here and reads the same state as layer 0.
        Assert.True(animator.GetCurrentAnimatorStateInfo(-1).IsName("wave"));
        Assert.Equal(1f, X(upper));

        // The transition to "hit" has an empty source name, so it can start from any state, here
        // from "wave".
        animator.SetTrigger("hit");
        Step();
        Assert.Equal(5f, X(upper));
        // GetBool also reads triggers; false shows that running the transition used it up.
        Assert.False(animator.GetBool("hit"));
        Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("hit")); // the any-state transition does not restart its own target
    }

    [Fact]
    public void Play_switches_at_once_keeps_a_playing_state_going_and_jumps_to_a_given_time()
    {
        var c = IdleWave();
        // States are added before Arm, because Arm hands the controller to the animator.
        c.states.Add(State("ramp", Ramp("ramp", 2f)));
        var (animator, upper) = Arm(c);
        Step();
        animator.Play("ramp");
        Step(5, 0.1f);
        Assert.Equal(0.5f, X(upper), 4);
        // Without a start time, Play leaves a state that is already playing alone: the clock goes
        // on from 0.5 to 0.6 instead of restarting at 0.1.
        animator.Play("ramp", -1);
        Step(1, 0.1f);
        Assert.Equal(0.6f, X(upper), 4);
        animator.Play("ramp", 0, 0.25f);
        Step(1, 0.1f);
        Assert.Equal(0.6f, X(upper), 4); // 0.25 of 2 s, then one frame
        // Normalized time is a fraction of the clip: 0.6 s of 2 s is 0.3.
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_cross_fade_weighs_the_target_by_the_fraction_of_the_fade_that_has_passed()
    {
        var c = IdleWave();
        c.states.Add(State("far", Hold("far", 10f, length: 2f)));
        var (animator, upper) = Arm(c);
        Step();
        animator.CrossFade("far", 1f); // the whole of far's 2 s
        Step(4, 0.2f);
        // Idle holds 0 and far holds 10, so x is ten times the weight: 0.8 s of 2 s gives 0.4 and
        // x = 4.
        Assert.Equal(4f, X(upper), 3); // 0.4 of the fade
        Assert.True(animator.IsInTransition(0));
        Step(4, 0.2f);
        Assert.Equal(8f, X(upper), 3); // 0.8
        Step(2, 0.2f);
        Assert.Equal(10f, X(upper), 3);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("far"));

        // The fixed-time variant takes seconds, not a fraction of the clip. After 0.25 s of 0.5 s
        // the pose is halfway from 10 to 0.
        animator.CrossFadeInFixedTime("idle", 0.5f);
        Step(1, 0.25f);
        Assert.Equal(5f, X(upper), 3);
        // This also cuts off the fade to idle at its halfway point, and nothing of that fade may
        // remain in the pose.
        animator.CrossFade("far", 0f); // a zero fade switches at once
        Step(1, 0.1f);
        Assert.Equal(10f, X(upper), 3);
    }

    [Fact]
    public void An_interrupted_fade_continues_from_the_pose_it_had_reached()
    {
        var c = IdleWave();
        c.states.Add(State("far", Hold("far", 10f)));
        var (animator, upper) = Arm(c);
        Step();
        animator.CrossFadeInFixedTime("far", 1f);
        Step(5, 0.1f);
        Assert.Equal(5f, X(upper), 3);
        // Starts while the first fade is half done. The new fade must begin at the blended 5;
        // starting from far's own 10 would give 5 instead of 2.5 below.
        animator.CrossFadeInFixedTime("idle", 1f);
        Step(2, 0.25f);
        Assert.Equal(2.5f, X(upper), 3); // halfway from the frozen 5 to idle's 0
    }

    [Fact]
    public void Rotations_blend_as_unit_quaternions()
    {
        var c = IdleWave();
        // The fixture's idle clip has no rotation curves, so it is replaced by one that has,
        // giving both ends of the fade a rotation.
        c.states[0].clip = Hold("idle", 0f, zDegrees: 0f);
        c.states.Add(State("turned", Hold("turned", 0f, zDegrees: 90f)));
        var (animator, upper) = Arm(c);
        Step();
        animator.CrossFadeInFixedTime("turned", 1f);
        Step(2, 0.25f);
        Assert.Equal(45f, upper.localEulerAngles.z, 1);
        // Blending z and w separately gives about 0.354 and 0.854 halfway, whose squares add up to
        // only 0.854. The result must therefore be normalized to reach 1.
        Assert.Equal(1f, Quaternion.Dot(upper.localRotation, upper.localRotation), 5);
    }

    [Fact]
    public void Speed_scales_the_clock_and_zero_freezes_pose_and_transitions()
    {
        var c = IdleWave();
        c.states.Add(State("ramp", Ramp("ramp", 4f)));
        // An exit time of 1 means one full pass of the clip, here 4 s of state time.
        c.transitions.Add(new AnimatorTransition { from = "ramp", to = "idle", hasExitTime = true, exitTime = 1f, duration = 0f });
        var (animator, upper) = Arm(c);
        animator.Play("ramp");
        animator.speed = 2f;
        Step(5, 0.1f);
        // Five frames of 0.1 s at double speed advance the clip by 1 s.
        Assert.Equal(1f, X(upper), 4);
        animator.speed = 0f;
        // Ten seconds of frames would be far beyond the exit time if the clock still ran.
        Step(100, 0.1f);
        Assert.Equal(1f, X(upper), 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("ramp"));
        animator.speed = 1f;
        // The state stands at 1 s of 4, so 30 frames are left; one extra frame covers rounding in
        // the summed frame times.
        Step(31, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle")); // exit time reached after 4 s of the state
    }

    [Fact]
    public void Properties_no_clip_animates_keep_the_values_scripts_give_them()
    {
        var (animator, upper) = Arm(IdleWave());
        upper.localScale = new Vector3(2, 2, 2);
        // Only x of the position has a curve, so the animator has to write x without overwriting
        // y.
        upper.localPosition = new Vector3(0, 7, 0);
        Step(3);
        Assert.Equal(new Vector3(2, 2, 2), upper.localScale);
        Assert.Equal(7f, upper.localPosition.y); // y has no curve: it keeps the value bound as rest
    }

    [Fact]
    public void Without_a_controller_nothing_is_written_and_a_new_controller_starts_over()
    {
        var (animator, upper) = Arm(IdleWave());
        animator.SetBool("wave", true);
        Step();
        Assert.Equal(1f, X(upper));
        animator.runtimeAnimatorController = null;
        // With no controller the animator must leave this value alone; the wave clip would pull x
        // back to 1.
        upper.localPosition = new Vector3(3, 0, 0);
        Step(2);
        Assert.Equal(3f, X(upper));
        Assert.Equal(0, animator.layerCount);

        animator.runtimeAnimatorController = IdleWave();
        Assert.False(animator.GetBool("wave")); // parameters start from the controller's defaults
        Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0f, X(upper));
    }

    [Fact]
    public void Unknown_names_layers_and_type_mismatches_warn_once_per_animator_and_name()
    {
        var (animator, _) = Arm(IdleWave());
        var (other, _) = Arm(IdleWave());
        for (int i = 0; i < 100; i++)
        {
            animator.SetBool("walk", true);
            animator.SetInteger("wave", 3);
            animator.Play("jump");
            animator.Play("idle", 2);
            other.SetBool("walk", true);
        }
        var warnings = Console.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();
        // Of 500 calls, five pairs of animator and problem differ: four on the first animator, and
        // "walk" once more on the second, which keeps its own record.
        Assert.Equal(5, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'walk'"));
        Assert.Contains(warnings, w => w.Contains("'wave' is a Bool, not a Int"));
        Assert.Contains(warnings, w => w.Contains("state 'jump'"));
        Assert.Contains(warnings, w => w.Contains("layer 2"));
    }

    [Fact]
    public void A_clip_drives_a_blend_shape_and_unbound_paths_are_skipped()
    {
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up } };
        mesh.AddBlendShapeFrame("smile", 100f, new[] { Vector3.up, Vector3.up, Vector3.up }, null, null);
        var clip = new AnimationClip { name = "smile", length = 1f, loop = true };
        // The weight rises from 0 to 100 in one second, so 0.25 s gives 25 and 0.75 s gives 75.
        clip.SetCurve("face", typeof(SkinnedMeshRenderer), "blendShape.smile", AnimationCurve.Linear(0, 0, 1, 100));
        // The mesh has no "frown" shape and the path below has no object. Both curves are skipped
        // without stopping "smile".
        clip.SetCurve("face", typeof(SkinnedMeshRenderer), "blendShape.frown", AnimationCurve.Linear(0, 0, 1, 100));
        clip.SetCurve("nowhere/at/all", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var c = DataAsset.CreateInstance<AnimatorController>();
        // No default state is named, yet the controller's one state plays.
        c.states.Add(State("smile", clip));
        var root = new GameObject("head");
        var face = new GameObject("face");
        face.transform.SetParent(root.transform, false);
        var smr = face.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        root.AddComponent<Animator>().runtimeAnimatorController = c;
        Step(1, 0.25f);
        Assert.Equal(25f, smr.GetBlendShapeWeight(0), 3);
        Step(2, 0.25f);
        Assert.Equal(75f, smr.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Override_indexer_gives_the_replacement_else_the_original_else_none()
    {
        var basis = IdleWave();
        var wave2 = Hold("wave2", 2f);
        var o = new AnimatorOverrideController(basis) { name = "arm override" };
        Assert.Same(basis.states[1].clip, o["wave"]);
        Assert.Null(o["nothing"]);
        o["wave"] = wave2;
        Assert.Same(wave2, o["wave"]);
        // Passes only if indexing by the base clip returns the replacement; any other result turns
        // the second argument into null, which is not the base clip.
        Assert.Same(basis.states[1].clip, o[basis.states[1].clip!] == wave2 ? basis.states[1].clip : null);
        // The replacement takes the place of "wave" in the list instead of being added to it:
        // idle, wave2, hit.
        Assert.Equal(3, o.animationClips.Length);
        Assert.Contains(wave2, o.animationClips);

        var (animator, upper) = Arm(o);
        animator.SetBool("wave", true);
        Step();
        Assert.Equal(2f, X(upper));
        o["wave"] = null; // removes the replacement; the animator picks it up at once, in its state
        Assert.Same(basis.states[1].clip, o["wave"]);
        Step();
        Assert.Equal(1f, X(upper));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("wave"));
        Assert.True(animator.GetBool("wave"));
    }

    [Fact]
    public void An_override_without_base_and_a_clip_without_length_are_refused_by_name()
    {
        var lonely = new AnimatorOverrideController { name = "lonely" };
        var (animator, _) = Arm(null);
        Assert.Contains("'lonely'", Assert.Throws<ArgumentException>(() => animator.runtimeAnimatorController = lonely).Message);
        Assert.Contains("'lonely'", Assert.Throws<ArgumentException>(() => lonely["wave"] = Hold("w", 1f)).Message);
        // Without a base, reading gives null and an empty list; only writing a replacement or
        // assigning the controller to an animator is refused.
        Assert.Null(lonely["wave"]);
        Assert.Empty(lonely.animationClips);
        Assert.Null(animator.runtimeAnimatorController);

        var c = IdleWave();
        // The length is left unset, which the clip itself accepts; the refusal comes when the
        // controller is assigned. An explicit length of 0 is refused by the setter, as the next
        // check shows.
        c.states[0].clip = new AnimationClip { name = "stub" };
        Assert.Contains("'stub'", Assert.Throws<ArgumentException>(() => animator.runtimeAnimatorController = c).Message);
        Assert.Contains("'stub'", Assert.Throws<ArgumentException>(() => new AnimationClip { name = "stub", length = 0f }).Message);
        // A controller may not be its own base.
        Assert.Throws<ArgumentException>(() => lonely.runtimeAnimatorController = lonely);
    }

    [Fact]
    public void Reruns_give_equal_poses_and_copies_run_on_their_own()
    {
        float[] Run()
        {
            // Both runs must start from the same engine state, or their poses could not be
            // compared exactly.
            EngineLoop.ResetForTests();
            var c = IdleWave(duration: 0.3f);
            c.states.Add(State("ramp", Ramp("ramp", 1.3f, loop: true)));
            var (animator, upper) = Arm(c);
            // Copied before the first frame, so both animators start in idle; later calls on one
            // must not affect the other.
            var copy = Object.Instantiate(animator.gameObject).GetComponent<Animator>()!;
            var poses = new List<float>();
            for (int f = 0; f < 60; f++)
            {
                if (f == 5) animator.SetBool("wave", true);
                if (f == 20) animator.CrossFade("ramp", 0.5f);
                if (f == 33) animator.Play("ramp", 0, 0.9f);
                if (f == 40) copy.SetBool("wave", true);
                EngineLoop.Step(1f / 30f);
                // Two values are stored per frame: the first animator at index 2 * f and the copy
                // at 2 * f + 1.
                poses.Add(X(upper));
                poses.Add(copy.transform.Find("upper")!.localPosition.x);
            }
            return poses.ToArray();
        }
        float[] first = Run();
        Assert.Equal(first, Run());
        // Frame 39 is the last one before the copy's bool is set at frame 40.
        Assert.Equal(0f, first[2 * 39 + 1]); // the copy stayed idle until it was told
        // Frames 40 to 59 last about 0.67 s, longer than the 0.3 s fade, so the copy has fully
        // reached wave.
        Assert.Equal(1f, first[2 * 59 + 1], 4);
    }

    private sealed class Driver : MonoBehaviour
    {
        public Animator? Target;
        public Transform? Bone;
        /// <summary>
        /// Starts at -1, a value neither clip gives, so a LateUpdate that never ran cannot pass for
        /// the idle pose of 0.
        /// </summary>
        public float SeenLate = -1;

        private void Update() => Target!.SetBool("wave", true);

        private void LateUpdate() => SeenLate = Bone!.localPosition.x;
    }

    [Fact]
    public void A_parameter_set_in_the_per_frame_step_shows_in_the_pose_the_late_frame_step_sees()
    {
        var (animator, upper) = Arm(IdleWave());
        var driver = animator.gameObject.AddComponent<Driver>();
        driver.Target = animator;
        driver.Bone = upper;
        // One frame is enough only if the animator runs between Update and LateUpdate; if it ran
        // before Update, SeenLate would still be 0.
        Step();
        Assert.Equal(1f, driver.SeenLate);
    }

    [Fact]
    public void A_zero_cross_fade_into_the_playing_state_restarts_it_and_the_avatar_is_kept()
    {
        var c = IdleWave();
        c.states.Add(State("ramp", Ramp("ramp", 2f)));
        var (animator, upper) = Arm(c);
        var avatar = DataAsset.CreateInstance<Avatar>();
        animator.avatar = avatar;
        animator.Play("ramp");
        Step(8, 0.1f);
        Assert.Equal(0.8f, X(upper), 4);
        // Unlike Play without a time, which lets a playing state go on, this goes back to the
        // start: one frame later x is 0.1, not 0.9.
        animator.CrossFade("ramp", 0f);
        Step(1, 0.1f);
        Assert.Equal(0.1f, X(upper), 4);
        Assert.Same(avatar, animator.avatar);
        Assert.True(avatar.isValid && !avatar.isHuman);
    }
}
