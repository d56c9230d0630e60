/*
 * Checks how raw input collected in an InputState becomes the answers of the static Input class. A
 * test changes the state as a host would, calls Frame to hand it over, and then queries Input for
 * keys, buttons, axes, touches and text. Held keys carry over from frame to frame, while presses,
 * releases, wheel movement, touches and typed text last for one. Input is static, so the class
 * runs in the platform collection and resets the process state before and after each test.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class InputTests : IDisposable
{
    private readonly InputState _state = new();

    public InputTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Feed has to come first: it hands the collected state to Input, and BeginFrame then clears
    /// the one-frame parts to make room for the next frame. In the other order, touches and typed
    /// text would be gone before Input saw them.
    /// </summary>
    private void Frame(float dt = 0.1f)
    {
        Input.Feed(_state, dt);
        _state.BeginFrame();
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_across_frames()
    {
        _state.SetKey(KeyCode.Escape, true);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.anyKeyDown);

        // Nothing was set since the last frame, so the key still counts as held but no longer as
        // newly pressed.
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.anyKey);

        _state.SetKey(KeyCode.Escape, false);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void Mouse_buttons_are_keys_and_buttons_too()
    {
        _state.SetMouseButton(0, true);
        _state.mousePosition = new Vector2(10, 20);
        Frame();

        // One press of button 0 is visible in three ways: as a mouse button, as the key Mouse0 and
        // as the named button "Fire1".
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKey(KeyCode.Mouse0));
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1f)]
    [InlineData(KeyCode.D, "Horizontal", 1f)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1f)]
    [InlineData(KeyCode.A, "Horizontal", -1f)]
    [InlineData(KeyCode.UpArrow, "Vertical", 1f)]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    [InlineData(KeyCode.S, "Vertical", -1f)]
    public void Arrow_and_letter_keys_drive_the_axes(KeyCode key, string axis, float expected)
    {
        _state.SetKey(key, true);
        Frame(0.1f);
        Assert.Equal(expected, Input.GetAxisRaw(axis));
        // The smoothed axis moves towards the raw value by 3 per second, so 0.1 s gives 0.3, while
        // the raw axis jumps to its full value at once.
        Assert.Equal(expected * 0.3f, Input.GetAxis(axis), 4);

        // A full second would add 3, but the axis stops at 1 or -1.
        Frame(1f);
        Assert.Equal(expected, Input.GetAxis(axis));

        _state.SetKey(key, false);
        Frame(0.1f);
        Assert.Equal(0f, Input.GetAxisRaw(axis));
        // After release the axis falls back at the same rate: 1 - 3 * 0.1 = 0.7.
        Assert.Equal(expected * 0.7f, Input.GetAxis(axis), 4);
    }

    [Fact]
    public void Opposite_keys_cancel_and_reversing_snaps_through_zero()
    {
        _state.SetKey(KeyCode.A, true);
        _state.SetKey(KeyCode.D, true);
        Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));

        _state.SetKey(KeyCode.A, false);
        Frame(1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        _state.SetKey(KeyCode.D, false);
        _state.SetKey(KeyCode.LeftArrow, true);
        Frame(0.1f);
        // The axis stood at 1. Reversing drops it to 0 before it moves, so one frame gives 0 - 0.3
        // = -0.3; without the snap it would be 0.7.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Mouse_axes_follow_movement_and_the_wheel()
    {
        _state.mousePosition = new Vector2(100, 100);
        Frame();
        // The first position seen has nothing to be compared with, so the pointer's arrival at
        // (100, 100) does not count as movement.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        _state.mousePosition = new Vector2(130, 90);
        _state.mouseScrollDelta = new Vector2(0, -2);
        Frame();
        // Movement and wheel are scaled by 0.1: 30 pixels give 3, -10 give -1, and a wheel step of
        // -2 gives -0.2. The raw wheel delta stays unscaled.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(-0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);

        Frame();
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void Unknown_axes_and_buttons_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Sideways"));
        Assert.Throws<ArgumentException>(() => Input.GetButton("Fire9"));
    }

    [Fact]
    public void Touches_and_typed_text_last_one_frame()
    {
        _state.AddTouch(new Touch { fingerId = 3, position = new Vector2(5, 6), phase = TouchPhase.Began, tapCount = 1 });
        _state.inputString = "ab";
        Frame();

        Assert.Equal(1, Input.touchCount);
        // GetTouch takes an index into this frame's touches, not a finger id: finger 3 is found at
        // index 0, and index 1 is out of range.
        Touch t = Input.GetTouch(0);
        Assert.Equal(3, t.fingerId);
        Assert.Equal(TouchPhase.Began, t.phase);
        Assert.Equal("ab", Input.inputString);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));

        Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void A_frame_carries_at_most_ten_touches()
    {
        // Twelve touches are offered; those beyond MaxTouches are dropped without an exception.
        for (int i = 0; i < 12; i++) _state.AddTouch(new Touch { fingerId = i });
        Frame();
        Assert.Equal(InputState.MaxTouches, Input.touchCount);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var simulator = new MouseTouchSimulator();
        _state.SetKey(KeyCode.W, true);
        void OneFrame(int i)
        {
            // BeginFrame leads here because the simulator adds touches on every pass, and the old
            // ones must be cleared before Apply.
            _state.BeginFrame();
            simulator.Apply(_state, new Vector2(i, i), leftHeld: true, pinchHeld: true, 800, 600, 0.016f);
            Input.Feed(_state, 0.016f);
            _ = Input.GetAxis("Vertical") + Input.GetAxis("Mouse X");
            _ = Input.GetButton("Jump") || Input.GetKeyDown(KeyCode.Escape);
        }
        // Ten unmeasured frames let one-time allocations happen before the count starts.
        for (int i = 0; i < 10; i++) OneFrame(i);

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result. The hundred frames that follow must leave it unchanged.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < 110; i++) OneFrame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
