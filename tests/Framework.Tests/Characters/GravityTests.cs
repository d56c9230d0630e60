/*
 * Checks the Gravity walker by feeding it input frame by frame and reading back its movement,
 * position and rotation. The constructor builds the scene anew for each test: a floor, a body with
 * a CharacterController and the walker, and a main camera as the body's child. The tests then
 * advance through Frame, which reuses one InputState, so a mouse movement is the difference
 * between two successive positions.
 */
using Engine;
using Engine.Physics;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

/// <summary>The first-person walker on a floor whose top is at height 0, stepped at 1/30 s.</summary>
public sealed class GravityTests : CoreTest
{
    private const float Dt = 1f / 30f;
    private readonly InputState _state = new();
    private readonly Gravity _walker;
    private readonly Camera _camera;

    public GravityTests()
    {
        var floor = new GameObject("floor");
        // The box is 1 thick, so a centre at -0.5 puts its top at 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var body = new GameObject("walker");
        body.transform.position = new Vector3(0, 1, 0);
        body.AddComponent<CharacterController>();
        _walker = body.AddComponent<Gravity>();
        var eye = new GameObject("eye") { tag = "MainCamera" };
        eye.transform.SetParent(body.transform, false);
        _camera = eye.AddComponent<Camera>();
    }

    /// <summary>
    /// The order matters: the state is opened for the new frame, changed and fed to Input before
    /// the loop steps, so the walker sees this frame's input.
    /// </summary>
    private void Frame(Action<InputState>? set = null)
    {
        _state.BeginFrame();
        set?.Invoke(_state);
        Engine.Input.Feed(_state, Dt);
        EngineLoop.Step(Dt);
    }

    private static float Horizontal(Vector3 v) => new Vector3(v.x, 0, v.z).magnitude;

    [Fact]
    public void At_rest_on_the_ground_each_frame_pulls_down_by_twice_the_gravity_step()
    {
        for (int i = 0; i < 10; i++)
        {
            Frame();
            // 2 × 9.81 / 30 = 0.654; the pull is the same in all ten frames and does not build up
            // while the walker is grounded.
            Assert.Equal(-0.654f, _walker._movement.y, 3);
        }
        Assert.Equal(0f, Horizontal(_walker._movement), 4);
        Assert.Equal(1f, _walker.transform.position.y, 1);
    }

    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 12f)]
    public void Diagonal_keys_walk_at_the_speed_and_left_shift_doubles_speed_and_clamp(bool shift, float expected)
    {
        Frame();
        for (int i = 0; i < 20; i++)
            Frame(s => { s.SetKey(KeyCode.W, true); s.SetKey(KeyCode.D, true); s.SetKey(KeyCode.LeftShift, shift); });
        // Two keys together still give a length of 6, not 6 × √2 = 8.49, because the diagonal is
        // held to the walking speed.
        Assert.Equal(expected, Horizontal(_walker._movement), 3);
        Vector3 dir = new Vector3(_walker._movement.x, 0, _walker._movement.z).normalized;
        Assert.Equal(MathF.Sqrt(0.5f), dir.x, 3);
        Assert.Equal(MathF.Sqrt(0.5f), dir.z, 3);
        Assert.True(_walker.transform.position.z > 1f, $"walked to {_walker.transform.position}");
    }

    [Fact]
    public void The_mouse_turns_the_body_and_tilts_the_camera_against_the_vertical_axis_unless_inverted()
    {
        Frame(s => s.mousePosition = new Vector2(100, 100));
        Frame(s => s.mousePosition = new Vector2(150, 120)); // Mouse X 5, Mouse Y 2
        Assert.Equal(10f, _walker.transform.eulerAngles.y, 2);
        Assert.Equal(360f - 4f, _camera.transform.localEulerAngles.x, 2);

        _walker.invertY = true;
        // Only y changes, by 20 pixels or Mouse Y 2. Inverted, its 4 degrees go the other way and
        // bring the tilt from -4 back to 0.
        Frame(s => s.mousePosition = new Vector2(150, 140));
        Assert.Equal(0f, _camera.transform.localEulerAngles.x, 2);
    }

    [Fact]
    public void The_jump_button_kicks_up_by_the_gravity_on_the_ground()
    {
        Frame();
        Frame(s => s.SetKey(KeyCode.Space, true));
        Assert.Equal(-0.654f + 9.81f, _walker._movement.y, 3);
        Frame(s => s.SetKey(KeyCode.Space, true));
        // At about 9.156 units a second, one frame of 1/30 s climbs roughly 0.3.
        Assert.True(_walker.transform.position.y > 1.1f, $"at {_walker.transform.position}");
    }

    [Fact]
    public void A_hop_rises_falls_off_by_its_height_per_second_and_ends_back_on_the_ground()
    {
        Frame();
        _walker.OnJump();
        Assert.True(_walker._rising);
        Assert.Equal(new Vector3(0, 6, 0), _walker.moveDirection);
        Frame();
        Assert.Equal(6f - 6f * Dt, _walker.moveDirection.y, 4);
        float peak = 0f;
        int frames = 0;
        // A hop lasts about 2 s, or 60 frames; the limit of 200 turns one that never ends into a
        // failed assertion instead of a hang.
        while (_walker._rising && frames++ < 200)
        {
            Frame(s => s.SetKey(KeyCode.W, true));
            peak = MathF.Max(peak, _walker.transform.position.y);
        }
        Assert.False(_walker._rising);
        Assert.True(peak > 3f, $"peak {peak}"); // 6²/(2·6) = 3 above the start
        // Walking again: the keys move it.
        Vector3 before = _walker.transform.position;
        for (int i = 0; i < 5; i++) Frame(s => s.SetKey(KeyCode.W, true));
        Assert.True(_walker.transform.position.z > before.z);
    }
}
