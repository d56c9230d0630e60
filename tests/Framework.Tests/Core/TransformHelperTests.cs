/*
 * Checks the TransformUtil and GameObjectUtil helpers, which pass positions, rotations and sizes
 * as separate floats instead of vectors. Most tests set a value through a helper or directly on
 * the transform and read it back through a getter. Others pin what happens on null or destroyed
 * objects: the tested getters give zeros and the setters do nothing, while GetRectTransform throws
 * on null.
 */
using Engine;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class TransformHelperTests : CoreTest
{
    /// <summary>
    /// Matches the shape the ten getters share, so one test can call them all by name.
    /// </summary>
    private delegate void Getter(Transform? t, out float x, out float y, out float z);

    public static TheoryData<string> GetterNames => new()
    {
        "GetPosition", "GetRotation", "GetEulerAngles", "GetForward", "GetRight", "GetUp",
        "GetLocalPosition", "GetLocalRotation", "GetLocalEulerAngles", "GetLocalScale",
    };

    [Theory]
    [MemberData(nameof(GetterNames))]
    public void Getters_on_a_destroyed_or_null_transform_give_zeros(string getter)
    {
        var go = new GameObject("moved");
        // Position and scale are made non-zero first, so a getter that still read the old values
        // would be caught.
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(2, 2, 2);
        Engine.Object.DestroyImmediate(go);
        // The full parameter list picks the overload with three separate floats; out parameters
        // appear in reflection as by-ref types. A wrong name in GetterNames makes the lookup
        // return null and the row fail.
        var get = typeof(TransformUtil).GetMethod(getter, [typeof(Transform), typeof(float).MakeByRefType(), typeof(float).MakeByRefType(), typeof(float).MakeByRefType()])!
            .CreateDelegate<Getter>();

        get(go.transform, out float x, out float y, out float z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        get(null, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
    }

    [Fact]
    public void Setters_on_absent_objects_change_nothing_and_raise_nothing()
    {
        var go = new GameObject("gone");
        Engine.Object.DestroyImmediate(go);

        GameObjectUtil.SetLocalScale(null, 3, 3, 3);
        GameObjectUtil.SetPosition(go, 1, 1, 1);
        TransformUtil.SetPositionAndRotation(go.transform, 1, 2, 3, 0, 90, 0);
        GameObjectUtil.GetPosition(go, out float x, out float y, out float z);

        Assert.Equal((0f, 0f, 0f), (x, y, z));
        // An empty console shows that absent objects are passed over without even a warning.
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void Rotation_and_euler_angles_agree()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");

        GameObjectUtil.SetRotation(a, 0, 90, 0);
        GameObjectUtil.SetEulerAngles(b, 0, 90, 0);
        GameObjectUtil.GetRotation(a, out float rx, out float ry, out float rz);
        GameObjectUtil.GetEulerAngles(a, out float ex, out float ey, out float ez);

        // GetRotation reports Euler angles in degrees, not quaternion components, so both getters
        // must give the same three numbers.
        Assert.Equal((rx, ry, rz), (ex, ey, ez));
        // Compares the angle between the rotations with a small tolerance, since float rounding
        // may differ between the two setters.
        Assert.True(Quaternion.Angle(a.transform.rotation, b.transform.rotation) < 1e-3f);
        Assert.Equal(90f, ry, 3);
    }

    [Fact]
    public void Set_forward_turns_the_object_to_that_direction()
    {
        var go = new GameObject("turned");

        GameObjectUtil.SetFoward(go, 1, 0, 0);
        GameObjectUtil.GetForward(go, out float x, out float y, out float z);

        // The last argument is the number of decimal places compared, which absorbs the rounding
        // of turning a direction into a rotation and back.
        Assert.Equal(1f, x, 4);
        Assert.Equal(0f, y, 4);
        Assert.Equal(0f, z, 4);
    }

    [Fact]
    public void Position_and_rotation_are_set_in_one_call_and_read_back_as_numbers()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);

        // Takes a world position: x = 12 under a parent at x = 10 reads back as local x = 2.
        TransformUtil.SetPositionAndRotation(child.transform, 12, 1, 0, 0, 0, 0);
        GameObjectUtil.GetLocalPosition(child, out float x, out float y, out float z);

        Assert.Equal((2f, 1f, 0f), (x, y, z));
    }

    [Fact]
    public void Rect_size_is_the_size_delta_zero_when_absent_and_an_error_on_plain_objects()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform));
        var full = new GameObject("full", typeof(RectTransform));
        var rect = (RectTransform)full.transform;
        rect.SetParent(canvas.transform, false);
        // Anchors from zero to one stretch the rectangle over its parent, so its real size follows
        // the parent while sizeDelta is zero. The helper must report the latter.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;

        GameObjectUtil.GetRectSize(full, out float w, out float h);
        Assert.Equal((0f, 0f), (w, h));
        GameObjectUtil.GetRectSize(null, out w, out h);
        Assert.Equal((0f, 0f), (w, h));
        // An object without a RectTransform throws, unlike a null object, which gives zeros.
        Assert.Throws<InvalidOperationException>(() => GameObjectUtil.GetRectSize(new GameObject("plain"), out _, out _));
    }

    [Fact]
    public void Rect_transform_is_null_for_plain_objects_and_a_null_object_is_an_error()
    {
        Assert.Null(GameObjectUtil.GetRectTransform(new GameObject("plain")));
        Assert.NotNull(GameObjectUtil.GetRectTransform(new GameObject("ui", typeof(RectTransform))));
        // Null is an error here, although GetRectSize above accepts it.
        Assert.Throws<ArgumentNullException>(() => GameObjectUtil.GetRectTransform(null!));
    }
}
