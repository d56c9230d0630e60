/*
 * Plays clips through the legacy Animation component, both on command and automatically, and reads
 * the result from the "upper" child that the clips move. Breakable plays the part of game code
 * that starts a clip and waits for isPlaying to drop. The ramp clips move x by 1 unit per second,
 * so an expected position is simply the clip time.
 */
using Engine.Tests.Core;
using static Engine.Tests.Animation.AnimationFixture;
using Anim = Engine.Animation.Animation;

namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : EngineTest
{
    /// <summary>A prop that plays its "break" clip once when told and removes itself when the clip is over.</summary>
    private sealed class Breakable : MonoBehaviour
    {
        public Anim? Player;
        public bool Broken;
        public readonly List<bool> Seen = new();

        private void Start() => Player = GetComponent<Anim>();

        public void Break()
        {
            if (Broken) return;
            Broken = true;
            Player!.Play("break");
        }

        private void Update()
        {
            // Recording comes before the check below, so the frame that destroys the prop still
            // leaves its false in the list.
            Seen.Add(Player!.isPlaying);
            // Without the Broken test an idle prop would be destroyed at once, since isPlaying is
            // also false before the clip starts.
            if (Broken && Player && !Player.isPlaying) Destroy(gameObject);
        }
    }

    private static (GameObject Prop, Anim Player, Breakable Breakable, Transform Upper) Prop()
    {
        var prop = new GameObject("prop");
        var upper = new GameObject("upper").transform;
        upper.SetParent(prop.transform, false);
        var player = prop.AddComponent<Anim>();
        player.playAutomatically = false;
        player.AddClip(Ramp("break", 0.5f), "break");
        return (prop, player, prop.AddComponent<Breakable>(), upper);
    }

    [Fact]
    public void The_break_clip_plays_once_keeps_its_last_pose_and_the_prop_is_then_destroyed()
    {
        var (prop, player, breakable, upper) = Prop();
        // Start has to run first, because Break uses the Player that Start looks up.
        Step(1, 0.1f);
        Assert.False(player.isPlaying);
        breakable.Break();
        Assert.True(player.isPlaying);
        Step(4, 0.1f);
        Assert.Equal(0.4f, upper.localPosition.x, 4);
        Assert.True(player.isPlaying);
        Step(1, 0.1f); // passes the end at 0.5 s: the last pose, and no longer playing in this frame
        Assert.Equal(0.5f, upper.localPosition.x, 4);
        Assert.False(player.isPlaying);
        Assert.True(prop);
        Step(1, 0.1f); // the prop sees it in its next per-frame step
        Assert.False(prop);
        // One idle frame, five playing ones, then the frame that destroys. The fifth still reads
        // true because Update runs before the clip is advanced past its end.
        Assert.Equal(new[] { false, true, true, true, true, true, false }, breakable.Seen);
    }

    [Fact]
    public void An_unknown_clip_is_refused_with_one_warning_and_looping_clips_keep_playing()
    {
        var (_, player, _, upper) = Prop();
        Assert.False(player.Play("shatter"));
        Assert.False(player.Play("shatter"));
        Assert.False(player.Play()); // no default clip
        Assert.Single(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'shatter'"));

        player.AddClip(Ramp("spin", 0.4f, loop: true), "spin");
        Assert.True(player.Play("spin"));
        Assert.True(player.IsPlaying("spin"));
        Step(5, 0.1f);
        Assert.True(player.isPlaying);
        // Five steps make 0.5 s, which the 0.4 s loop wraps to 0.1.
        Assert.Equal(0.1f, upper.localPosition.x, 4);
        Assert.Throws<ArgumentException>(() => player.AddClip(new Engine.Animation.AnimationClip { name = "stub" }, "stub"));
    }

    [Fact]
    public void The_default_clip_plays_automatically_when_enabled()
    {
        var go = new GameObject("auto");
        // Keeping the object inactive lets the clip be assigned before the component is enabled,
        // which is the moment automatic play begins; no step is needed for it.
        go.SetActive(false);
        new GameObject("upper").transform.SetParent(go.transform, false);
        var player = go.AddComponent<Anim>();
        player.clip = Ramp("idle", 1f, loop: true);
        go.SetActive(true);
        Assert.True(player.IsPlaying("idle"));
        Step(2, 0.1f);
        Assert.Equal(0.2f, go.transform.Find("upper")!.localPosition.x, 4);
    }
}
