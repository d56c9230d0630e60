/*
 * Checks the loudness-driven mouth component by its numbers. The blending tests set the averages
 * and the blend value by hand and call Lerp directly, so no audio or frame timing enters the
 * arithmetic. Mouth supplies the component with three bones in their closed pose, and OpenPose
 * builds a separate hierarchy whose transforms of the same names become the targets. The last test
 * steps engine frames instead and lets the component's own routine take the averages from a
 * playing source.
 */
using Engine;
using Framework.Tests.Core;

namespace Framework.Tests.Voice;

/// <summary>The loudness lip sync: the opening's rise and fall per frame and the bone poses it blends.</summary>
public sealed class AmplitudeLipSyncTests : CoreTest
{
    private static (global::LipSync Sync, Transform Upper, Transform Lower, Transform Jaw) Mouth()
    {
        var head = new GameObject("head");
        Transform Bone(string name, Vector3 at)
        {
            var t = new GameObject(name).transform;
            t.SetParent(head.transform);
            t.localPosition = at;
            return t;
        }
        Transform upper = Bone("lip_up", new Vector3(0, 1, 0)), lower = Bone("lip_down", new Vector3(0, -1, 0)), jaw = Bone("jaw", Vector3.zero);
        head.SetActive(false); // the bones are listed before the wake
        var sync = head.AddComponent<global::LipSync>();
        sync.lipBones = [upper, lower, jaw];
        head.SetActive(true);
        return (sync, upper, lower, jaw);
    }

    /// <summary>
    /// Chains the bones under a root named "open", each the child of the one before; positions are
    /// local, so nesting does not change the targets.
    /// </summary>
    private static Transform OpenPose(params (string Name, Vector3 At)[] bones)
    {
        var root = new GameObject("open").transform;
        Transform parent = root;
        foreach (var (name, at) in bones)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent);
            t.localPosition = at;
            parent = t; // nested, so the search goes down the hierarchy
        }
        return root;
    }

    [Fact]
    public void A_rising_average_adds_its_rise_times_the_speed_each_frame_and_an_equal_one_falls_by_the_speed()
    {
        var (sync, _, _, _) = Mouth();
        (sync.oldAverage, sync.average) = (0.002f, 0.012f);
        for (int i = 1; i <= 3; i++)
        {
            sync.Lerp();
            // The rise is 0.012 − 0.002 = 0.01 and the speed 0.01, so each call adds 0.0001.
            Assert.Equal(0.0001f * i, sync.curLerpValue, 6);
        }
        sync.curLerpValue = 0.5f;
        sync.oldAverage = sync.average;
        sync.Lerp();
        Assert.Equal(0.49f, sync.curLerpValue, 6);
        // Falling by 0.01 from 0.005 would give −0.005; the value stops at 0.
        sync.curLerpValue = 0.005f;
        sync.Lerp();
        Assert.Equal(0f, sync.curLerpValue);
    }

    [Fact]
    public void A_bone_without_a_counterpart_keeps_its_closed_pose_and_the_others_keep_their_own_targets()
    {
        var (sync, upper, lower, jaw) = Mouth();
        sync.SetTargetValue(OpenPose(("lip_up", new Vector3(0, 3, 0)), ("jaw", new Vector3(0, 0, 2))));
        Assert.Equal(3, sync.targetPosition.Count);
        // The rise of 100 would add another 1 to a value already at 1, yet the bones must land
        // exactly on their targets.
        sync.curLerpValue = 1f;
        (sync.oldAverage, sync.average) = (0f, 100f);
        sync.Lerp();
        Assert.Equal(new Vector3(0, 3, 0), upper.localPosition);
        Assert.Equal(new Vector3(0, -1, 0), lower.localPosition);
        Assert.Equal(new Vector3(0, 0, 2), jaw.localPosition);
    }

    [Fact]
    public void Bones_stay_as_they_are_before_an_open_pose_is_given_and_the_search_matches_the_root_first()
    {
        var (sync, upper, _, _) = Mouth();
        upper.localPosition = new Vector3(5, 5, 5);
        sync.curLerpValue = 1f;
        sync.Lerp();
        Assert.Equal(new Vector3(5, 5, 5), upper.localPosition);

        // Two nested bones share the name, so the result shows which one wins: the root if it
        // matches, else the outer one.
        Transform root = OpenPose(("lip_up", Vector3.one), ("lip_up", Vector3.zero));
        root.name = "lip_up";
        Assert.Same(root, sync.GetCorrespondingBone(root, upper));
        root.name = "open";
        Assert.Same(root.GetChild(0), sync.GetCorrespondingBone(root, upper));
        Assert.Null(sync.GetCorrespondingBone(root, sync.lipBones[2]));
    }

    [Fact]
    public void The_routine_averages_the_playing_sources_spectrum_every_period_and_freezes_when_it_stops()
    {
        var (sync, _, _, _) = Mouth();
        sync.audioSrc = RecognizerTests.Playing(RecognizerTests.Vowel());
        Step(3, 0.02f); // the first pass ran at the enable, before the source was set
        Assert.Equal(0f, sync.average);
        // After 0.06 s no average had been taken; by 0.1 s one has, with the earlier 0 kept as
        // oldAverage.
        Step(2, 0.02f);
        float first = sync.average;
        Assert.True(first > 0f);
        Assert.Equal(0f, sync.oldAverage);
        sync.audioSrc.Stop();
        Step(10, 0.02f);
        Assert.Equal(first, sync.average);
        // The buffer is silent after the stop while the average holds, so silence is not averaged
        // in.
        Assert.All(sync.sample!, v => Assert.Equal(0f, v));
    }
}
