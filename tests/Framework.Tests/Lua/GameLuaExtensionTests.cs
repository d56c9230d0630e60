/*
 * Checks the GameLuaExtension helpers for camera masks, dictionary reads and animation overrides,
 * partly by direct calls and partly as methods called from Lua on objects set as globals. The Lua
 * calls change the same C# objects that the assertions then read.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Lua;

public sealed class GameLuaExtensionTests : LuaHostTest
{
    /// <summary>
    /// Layer 5 gives 1 &lt;&lt; 5 = 32, and the default layer adds bit 0 for 33. Negative indexes
    /// are not shifted: -1 and -5 come back as they are and -2 gives 0, even with the default layer
    /// asked for. A C# int shift uses only the low five bits, so 37 acts like 5, and 31 sets the
    /// sign bit.
    /// </summary>
    [Theory]
    [InlineData(5, false, 32)]
    [InlineData(5, true, 33)]
    [InlineData(0, true, 1)]
    [InlineData(0, false, 1)]
    [InlineData(-2, true, 0)]
    [InlineData(-1, false, -1)]
    [InlineData(-5, true, -5)]
    [InlineData(37, false, 32)]
    [InlineData(31, false, int.MinValue)]
    public void Culling_mask_for_a_layer_index(int maskIndex, bool renderDefaultLayer, int expected)
    {
        Assert.Equal(expected, GameLuaExtension.CullingMask(maskIndex, renderDefaultLayer));
    }

    [Fact]
    public void Lua_sets_a_cameras_mask_and_a_missing_camera_is_ignored()
    {
        Camera camera = new GameObject("cam").AddComponent<Camera>();
        Env.SetGlobal("cam", camera);

        Lua("cam:SetCameraCullingMask(5, true)");
        Assert.Equal(33, camera.cullingMask);

        // A destroyed camera is still a non-null C# reference, so it is tried as well as a real
        // null. Layer 3 alone would have given 8, so the unchanged 33 shows that neither call
        // wrote the mask.
        Engine.Object.DestroyImmediate(camera.gameObject);
        GameLuaExtension.SetCameraCullingMask(camera, 3, false);
        GameLuaExtension.SetCameraCullingMask(null, 3, false);
        Assert.Equal(33, camera.cullingMask);
    }

    [Fact]
    public void Dictionary_index_reads_values_and_fails_on_missing_keys()
    {
        var scores = new Dictionary<int, string> { [7] = "seven" };
        Assert.Equal("seven", scores.LuaIndexGet(7));
        Assert.Throws<KeyNotFoundException>(() => scores.LuaIndexGet(8));

        // From Lua a number arrives as a 64-bit integer; it is turned into the dictionary's key type.
        Assert.Equal("seven", ((System.Collections.IDictionary)scores).LuaIndexGet(7L));
        // A key that cannot become an int must count as missing, not surface as a conversion
        // error.
        Assert.Throws<KeyNotFoundException>(() => ((System.Collections.IDictionary)scores).LuaIndexGet("x"));
    }

    [Fact]
    public void Lua_reads_and_writes_an_override_controller_by_clip_name()
    {
        var wave = new Engine.Animation.AnimationClip { name = "wave", length = 1f };
        // Its name differs from "wave", so the later lookups prove that an override is found by
        // the original clip's name. Setting nil removes the override again.
        var other = new Engine.Animation.AnimationClip { name = "wave_big", length = 2f };
        var basis = DataAsset.CreateInstance<AnimatorController>();
        basis.states.Add(new AnimatorState { name = "wave", clip = wave });
        var ctrl = new Engine.Animation.AnimatorOverrideController(basis);
        Env.SetGlobal("ctrl", ctrl);
        Env.SetGlobal("big", other);

        Assert.Same(wave, ctrl.LuaIndexGet("wave")); // not overridden: the original clip
        Assert.Null(ctrl.LuaIndexGet("idle"));        // no such clip: none
        Lua("ctrl:LuaIndexSet('wave', big)");
        Assert.Same(other, ctrl.LuaIndexGet("wave"));
        Lua("ctrl:LuaIndexSet('wave', nil)");
        Assert.Same(wave, ctrl.LuaIndexGet("wave"));
    }
}
