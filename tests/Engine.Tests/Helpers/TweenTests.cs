/*
 * Checks how tweens start, advance, finish and fail, by running them on a hand-driven frame clock.
 * A test creates tweens through Tweens, usually with getter and setter lambdas over a local
 * variable, then calls Step with a frame count and the seconds per frame, and reads the variable,
 * the callback counters or the tween's own state. Nothing moves until Step runs, so the set-up
 * order before it decides what the first frame sees. Linear easing is chosen where a value should
 * equal the elapsed share of the duration.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Helpers;

public class TweenTests : EngineTest
{
    [Fact]
    public void A_float_starts_from_its_value_at_the_first_update_and_completes_once()
    {
        float value = 1f;
        int completions = 0, updates = 0;
        Tweens.Float(() => value, v => value = v, 0f, 2f).OnUpdate(() => updates++).OnComplete(() => completions++);
        value = 1f;

        Step(4, 0.25f);
        Assert.Equal(0.25f, value, 5); // quadratic out: 1 - (1 - 0.5)² = 0.75 of the way
        Step(4, 0.25f);
        Assert.Equal(0f, value);
        // These three frames run after the end: the counters must stay at 8 updates (4 + 4) and
        // one completion.
        Step(3, 0.25f);
        Assert.Equal(1, completions);
        Assert.Equal(8, updates);
        Assert.Equal(0, Tweens.runningCount);
    }

    [Fact]
    public void Time_scale_and_unscaled_tweens()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.Float(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.Float(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // At half speed a 0.2 s frame advances the scaled tween by 0.1 s and the unscaled one by
        // the full 0.2 s. With linear easing from 0 to 1 over 1 s, the values equal those times.
        Time.timeScale = 0.5f;
        Step(1, 0.2f);
        Assert.Equal(0.1f, scaled, 5);
        Assert.Equal(0.2f, unscaled, 5);
    }

    [Fact]
    public void Duration_zero_completes_at_the_first_update_and_bad_arguments_throw()
    {
        float value = 3f;
        bool done = false;
        Tweens.Float(() => value, v => value = v, 7f, 0f).OnComplete(() => done = true);
        // A frame of zero seconds is enough, because a zero duration has no time left to wait for.
        Step(1, 0f);
        Assert.Equal(7f, value);
        Assert.True(done);

        var t = new GameObject("T").transform;
        Assert.Throws<ArgumentException>(() => Tweens.Float(() => 0, _ => { }, 1, float.NaN));
        Assert.Throws<ArgumentException>(() => Tweens.Float(() => 0, _ => { }, 1, -1));
        Assert.Throws<ArgumentException>(() => Tweens.Path(t, Array.Empty<Vector3>(), 1));
        Assert.Throws<ArgumentException>(() => Tweens.LookAt(t, Vector3.zero, float.PositiveInfinity));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_stops_only_its_tween()
    {
        float a = 0f, b = 0f;
        Tween bad = Tweens.Float(() => a, v => a = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("tween boom"));
        Tweens.Float(() => b, v => b = v, 1f, 1f);
        // The throwing tween ends at its first update, so two frames leave one logged exception,
        // not two. The other reaches 0.5 s, where the default quadratic ease gives 0.75, well over
        // 0.4.
        Step(2, 0.25f);
        Assert.False(bad.isActive);
        Assert.False(bad.isComplete);
        Assert.True(b > 0.4f);
        Assert.Single(Console.OfType(LogType.Exception));
    }

    [Fact]
    public void A_tween_dies_silently_with_its_linked_object()
    {
        var go = new GameObject("Linked");
        bool completed = false;
        Tween path = Tweens.Path(go.transform, new[] { new Vector3(5, 0, 0) }, 1f).OnComplete(() => completed = true);
        Step(1, 0.25f);
        Object.Destroy(go);
        // Six frames add 1.5 s, more than the 0.75 s the path had left, so a surviving tween would
        // have completed. The empty console shows that the destroyed target raised no error
        // either.
        Step(6, 0.25f);
        Assert.False(path.isActive);
        Assert.False(completed);
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void A_path_passes_through_every_point_and_ends_on_the_last()
    {
        var go = new GameObject("Mover");
        go.transform.position = new Vector3(0, 0, 0);
        Vector3[] points = { new(2, 0, 0), new(2, 2, 0), new(0, 2, 1), new(-1, 0, 3) };
        // The cast gives access to the measured length. Linear easing matters, since the speed
        // checks below need equal times to mean equal distances.
        var tween = (PathTween)Tweens.Path(go.transform, points, 1f, subdivisions: 10).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        tween.OnUpdate(() => seen.Add(go.transform.position));

        Step(1010, 0.001f); // a few more than 1000: the summed frame times fall short of 1 s

        Assert.True(tween.isComplete);
        Assert.Equal(points[^1], go.transform.position);
        foreach (Vector3 p in points)
        {
            // Straight lines through the points already measure about 9.24 units, so a 1 ms frame
            // covers at least 0.009. Samples rarely land exactly on a point, hence the nearest one
            // within 0.02.
            float nearest = seen.Min(s => Vector3.Distance(s, p));
            Assert.True(nearest < 0.02f, $"the path passes {nearest} away from {p}");
        }
        // Even speed along the measured length: steps of equal time cover nearly equal distances.
        float first = Vector3.Distance(seen[100], seen[101]), later = Vector3.Distance(seen[700], seen[701]);
        Assert.InRange(first / later, 0.8f, 1.25f);
        // Even speed over 1 s means a 1 ms frame covers a thousandth of the length; 5% is allowed
        // for curvature and measuring.
        Assert.InRange(first / (tween.length / 1000f), 0.95f, 1.05f);
    }

    [Fact]
    public void Look_at_turns_toward_the_point_with_world_up()
    {
        var go = new GameObject("Eye");
        go.transform.position = new Vector3(0, 0, 0);
        Tweens.LookAt(go.transform, new Vector3(10, 0, 0), 0.5f);
        // Five frames of 0.1 s fill the 0.5 s duration, so the final rotation is what gets
        // checked. The target lies on +X, so forward must become right, while up must stay up: no
        // roll.
        Step(5, 0.1f);
        Vector3 forward = go.transform.rotation * Vector3.forward;
        Assert.True(Vector3.Distance(forward, Vector3.right) < 1e-4f);
        Assert.True(Vector3.Distance(go.transform.rotation * Vector3.up, Vector3.up) < 1e-4f);
    }

    [Fact]
    public void A_sequence_starts_its_tweens_at_their_times_and_updates_each_frame()
    {
        float a = 0f, b = 0f;
        int sequenceUpdates = 0;
        bool done = false;
        TweenSequence seq = Tweens.Sequence();
        seq.Insert(0f, Tweens.Float(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear));
        seq.Insert(0.5f, Tweens.Float(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear));
        seq.OnUpdate(() => sequenceUpdates++).OnComplete(() => done = true);
        // The length is the latest end of an inserted tween: 0.5 + 1 = 1.5.
        Assert.Equal(1.5f, seq.duration);
        Assert.Equal(1, Tweens.runningCount); // the inserted tweens are the sequence's to move

        Step(1, 0.25f);
        Assert.Equal(0.25f, a, 5);
        Assert.Equal(0f, b);
        // Now at 1 s: the first tween has just ended and the second, started at 0.5 s, is halfway.
        // Two more frames reach 1.5 s and end the sequence after 6 updates.
        Step(3, 0.25f);
        Assert.Equal(1f, a, 5);
        Assert.Equal(0.5f, b, 5);
        Step(2, 0.25f);
        Assert.Equal(1f, b, 5);
        Assert.True(done);
        Assert.Equal(6, sequenceUpdates);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Insert(0, seq));
    }

    [Fact]
    public void Tweens_of_one_target_apply_in_creation_order_and_new_ones_wait_a_frame()
    {
        float value = 0f;
        Tweens.Float(() => value, v => value = v, 10f, 1f);
        Tweens.Float(() => value, v => value = v, 5f, 1f).SetEase(Ease.Linear);
        Tween? late = null;
        // The callback runs on each frame, so ??= keeps it to one late tween. That tween is born
        // in the middle of an update pass and must not advance until the next one.
        Tweens.Float(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => late ??= Tweens.Float(() => 0f, _ => { }, 1f, 1f));

        Step(1, 0.25f);
        // The first wrote 10 × 0.4375; the second took that as its start and wrote last.
        Assert.Equal(4.375f + (5f - 4.375f) * 0.25f, value, 5);
        Assert.NotNull(late);
        Assert.Equal(0f, late!.elapsed);
        Step(1, 0.1f);
        Assert.Equal(0.1f, late.elapsed, 5);
    }

    [Fact]
    public void Tweens_move_after_the_per_frame_steps()
    {
        float value = 0f, seenInUpdate = -1f;
        Tweens.Float(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        // The start value of -1 tells an Update that did not run from one that read 0. Reading 0
        // proves that Update came before the tween moved the value to 0.25.
        new GameObject("Reader").AddComponent<Reader>().Read = () => seenInUpdate = value;
        Step(1, 0.25f);
        Assert.Equal(0f, seenInUpdate);
        Assert.Equal(0.25f, value, 5);
    }

    /// <summary>
    /// Runs a test's delegate from inside the engine's Update step, so a test can observe state at
    /// that point of the frame.
    /// </summary>
    private sealed class Reader : MonoBehaviour
    {
        public Action? Read;
        private void Update() => Read?.Invoke();
    }
}
