/*
 * Checks how a mouse is turned into touches: the left button acts as finger 0, and a pinch
 * modifier adds finger 1 mirrored about the screen centre. Each Step is one frame of 0.02 s on an
 * 800 by 600 screen and returns that frame's touches. The simulator remembers the fingers between
 * steps, so the order of the steps in a test decides which phases come out.
 */
namespace Engine.Tests.Platform;

public sealed class MouseTouchSimulatorTests
{
    private readonly MouseTouchSimulator _sim = new();
    private readonly InputState _state = new();

    /// <summary>
    /// BeginFrame removes the previous frame's touches before Apply adds new ones. ToArray makes a
    /// copy, so a test can still inspect a result after later steps.
    /// </summary>
    private Touch[] Step(float x, float y, bool left, bool pinch = false)
    {
        _state.BeginFrame();
        _sim.Apply(_state, new Vector2(x, y), left, pinch, 800, 600, 0.02f);
        return _state.touches.ToArray();
    }

    [Fact]
    public void The_left_button_is_finger_zero_through_its_whole_life()
    {
        Assert.Empty(Step(10, 10, left: false));

        Touch began = Assert.Single(Step(10, 10, left: true));
        Assert.Equal((0, TouchPhase.Began, 1), (began.fingerId, began.phase, began.tapCount));
        Assert.Equal(Vector2.zero, began.deltaPosition);

        Touch still = Assert.Single(Step(10, 10, left: true));
        Assert.Equal(TouchPhase.Stationary, still.phase);

        Touch moved = Assert.Single(Step(15, 8, left: true));
        Assert.Equal(TouchPhase.Moved, moved.phase);
        // The delta is measured from the previous frame: 15 - 10 = 5 and 8 - 10 = -2.
        Assert.Equal(new Vector2(5, -2), moved.deltaPosition);

        Touch ended = Assert.Single(Step(15, 8, left: false));
        Assert.Equal(TouchPhase.Ended, ended.phase);

        Assert.Empty(Step(15, 8, left: false));
    }

    [Fact]
    public void The_pinch_modifier_adds_finger_one_mirrored_about_the_centre()
    {
        Step(500, 400, left: true);
        Touch[] both = Step(500, 400, left: true, pinch: true);

        Assert.Equal(2, both.Length);
        Assert.Equal(TouchPhase.Stationary, both[0].phase);
        Assert.Equal((1, TouchPhase.Began), (both[1].fingerId, both[1].phase));
        // The centre is (400, 300), so the mirror of (500, 400) is (800 - 500, 600 - 400) = (300,
        // 200).
        Assert.Equal(new Vector2(300, 200), both[1].position);

        Touch[] spread = Step(520, 410, left: true, pinch: true);
        // Finger 1 moves against the mouse: from (300, 200) to (280, 190).
        Assert.Equal(new Vector2(-20, -10), spread[1].deltaPosition);

        // Releasing the button ends both fingers, even though the modifier is still held.
        Touch[] released = Step(520, 410, left: false, pinch: true);
        Assert.All(released, t => Assert.Equal(TouchPhase.Ended, t.phase));
    }

    [Fact]
    public void Letting_go_of_the_modifier_ends_only_finger_one()
    {
        Step(100, 100, left: true, pinch: true);
        Touch[] touches = Step(100, 100, left: true, pinch: false);

        Assert.Equal(TouchPhase.Stationary, touches[0].phase);
        Assert.Equal((1, TouchPhase.Ended), (touches[1].fingerId, touches[1].phase));
        Assert.Single(Step(100, 100, left: true));
    }

    [Theory]
    [InlineData(false, 0.1f)] // released where it rested: the whole still time since the touch-down
    [InlineData(true, 0.02f)] // moved in the release frame: one frame since the last move
    public void A_release_reports_the_time_since_the_finger_last_moved(bool moveOnRelease, float expected)
    {
        // Four still frames and the release frame follow the touch-down, so a release at rest
        // reports 5 * 0.02 = 0.1 s.
        Step(10, 10, left: true);
        for (int i = 0; i < 4; i++) Step(10, 10, left: true);
        Touch ended = Assert.Single(Step(moveOnRelease ? 12 : 10, 10, left: false));
        Assert.Equal(TouchPhase.Ended, ended.phase);
        Assert.Equal(expected, ended.deltaTime, 4);
    }
}
