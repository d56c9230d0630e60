/*
 * Checks a weapon trail: a controller samples the blade in small sub-steps of each frame, and the
 * trail turns the samples into sections and a ribbon mesh. Blade assembles both components on one
 * inactive object and then enables it. The tests move the object before each Step, because
 * sections are added only as the blade moves. They then inspect the section list, which is newest
 * first, the mesh arrays and the controller's timing fields.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class WeaponTrailTests : TweenTest
{
    private static (TweenWeaponTrailController Controller, TweenWeaponTrail Trail) Blade(Action<TweenWeaponTrail>? setup = null, Action<TweenWeaponTrailController>? controller = null)
    {
        var go = new GameObject("blade");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!);
        TweenWeaponTrail trail = go.AddComponent<TweenWeaponTrail>();
        setup?.Invoke(trail);
        TweenWeaponTrailController c = go.AddComponent<TweenWeaponTrailController>();
        c._style = PlayTypes.Loop;
        // A pass of 100 s keeps the tween clock from wrapping during a test, unless the controller
        // callback sets a shorter one.
        c._duration = 100f;
        controller?.Invoke(c);
        go.SetActive(true);
        return (c, trail);
    }

    [Fact]
    public void A_moving_blade_builds_a_ribbon_whose_newest_end_has_the_start_colour_and_old_sections_age_out()
    {
        var (controller, trail) = Blade();
        for (int i = 0; i < 10; i++)
        {
            controller.transform.position = new Vector3(i, 0f, 0f);
            Step(0.05f);
        }
        int n = trail.sections.Count;
        Assert.Equal(10, n);
        // Each section gives two vertices and each gap between neighbours two triangles, so 10
        // sections make 20 vertices and 54 indices.
        Assert.Equal(2 * n, trail.mesh!.vertexCount);
        Assert.Equal(6 * (n - 1), trail.mesh.triangles.Length);
        Assert.Equal(Color.white, trail.colors[0]);
        Assert.Equal(new Vector3(9f, -0.5f, 0f), trail.vertices[0] + controller.transform.position); // local to the blade
        Assert.True(trail.colors[^1].a < 1f);
        // Vertices 0 and 1 belong to the newest section, 2 and 3 to the next; the two triangles
        // share the edge from 1 to 2.
        Assert.Equal([0, 1, 2, 2, 1, 3], trail.mesh.triangles.Take(6));
        // Sections are stamped with their frame's first sub-step and are newest first.
        Assert.True(trail.sections[0].time > trail.sections[1].time);

        // Standing still: no new sections; the length eases down to 0.5 s and the old end drops off.
        Step(0.05f, 40);
        Assert.Equal(0.5f, trail.time, 4);
        Assert.True(trail.sections.Count < 2);
        // A ribbon needs at least two sections, so with fewer the mesh is emptied.
        Assert.Equal(0, trail.mesh.vertexCount);
    }

    [Fact]
    public void A_looping_trail_keeps_ageing_its_sections_when_the_tween_clock_starts_a_new_pass()
    {
        // Passes of 0.1 s: the tween clock falls back every other frame, while the trail keeps half a second.
        var (controller, trail) = Blade(controller: c => c._duration = 0.1f);
        for (int i = 0; i < 300; i++)
        {
            controller.transform.position = new Vector3(i * 0.1f, 0f, 0f);
            Step(0.05f);
        }
        // Half a second at 0.05 s per frame is about ten sections. The upper bound would fail if
        // sections stopped ageing, the lower one if a new pass cleared them.
        Assert.InRange(trail.sections.Count, 2, 14);
        Assert.True(trail.sections[0].time > trail.sections[^1].time);
    }

    [Fact]
    public void A_blade_standing_still_draws_nothing()
    {
        var (_, trail) = Blade();
        Step(0.05f, 10);
        Assert.Single(trail.sections);
        Assert.Equal(0, trail.mesh!.vertexCount);
    }

    [Fact]
    public void Without_the_clamp_every_frame_covers_the_default_step_whatever_the_frame_time()
    {
        var (controller, trail) = Blade(controller: c => c.clampDeltaTime = false);
        for (int i = 0; i < 3; i++)
        {
            controller.transform.position = new Vector3(i, 0f, 0f);
            Step(0.2f);
        }
        // The 0.2 s frame time has no influence here; the covered step stays at 0.033.
        Assert.Equal(0.033f, controller._deltaTime);
        // Each frame samples once at its first sub-step: runTime − 0.033 + 0.003.
        Assert.Equal(0.2f * 3 - 0.03f, trail.sections[0].time, 3);
    }

    [Fact]
    public void The_clamp_bounds_a_long_frame_to_22_sub_steps()
    {
        var (controller, trail) = Blade();
        for (int frame = 1; frame <= 5; frame++)
        {
            int before = trail.SampleCount;
            Step(0.3f);
            Assert.Equal(0.066f, controller._deltaTime);
            // 0.066 divided into sub-steps of 0.003 gives 22. Rounding can push one into the next
            // frame, and _tempTime carries the remainder, so 21 is accepted too.
            Assert.InRange(trail.SampleCount - before, 21, 22);
            Assert.InRange(controller._tempTime, -1e-5f, controller._incrementTime);
        }
    }

    [Fact]
    public void Pause_freezes_the_ribbon_play_restarts_its_length_and_stop_clears_it()
    {
        var (controller, trail) = Blade();
        for (int i = 0; i < 4; i++)
        {
            controller.transform.position = new Vector3(i, 0f, 0f);
            Step(0.05f);
        }
        controller.Pause();
        int count = trail.sections.Count;
        // These frames add 0.25 s, during which a paused trail neither ages nor drops sections.
        Step(0.05f, 5);
        Assert.Equal(count, trail.sections.Count);
        controller.Play();
        // Play sets the length back to 2, from which it eases down to the desired 0.5 again.
        Assert.Equal(2f, trail.time);
        Assert.Equal(0.5f, trail.desiredTime);
        Assert.Equal(3f, trail.timeTransitionSpeed, 4);
        controller.Stop();
        Assert.Empty(trail.sections);
        Assert.Equal(0, trail.mesh!.vertexCount);
        Assert.Equal(0f, trail.time);
    }

    [Fact]
    public void Billboard_sections_lie_across_the_line_of_sight_and_the_first_uses_the_object_up()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var (controller, trail) = Blade(t => t.billboard = true);
        controller.transform.position = new Vector3(1f, 0f, 0f);
        Step(0.05f);
        // The first section has no earlier position to give a direction of movement, so it falls
        // back to the object's up.
        Assert.Equal(Vector3.up, trail.sections[0].upDir);
        controller.transform.position = new Vector3(2f, 0f, 0f);
        Step(0.05f);
        Vector3 up = trail.sections[0].upDir;
        // The vector (2, 0, 10) runs from the camera to the blade. The section's direction must be
        // perpendicular to it and to the movement along x, which leaves only the y axis.
        Assert.True(Mathf.Abs(Vector3.Dot(up, new Vector3(2f, 0f, 10f).normalized)) < 1e-4f);
        Assert.True(Mathf.Abs(Vector3.Dot(up, Vector3.right)) < 1e-4f);
        Assert.Equal(1f, up.magnitude, 4);
    }
}
