/*
 * Calls the CommonUtil helpers from Lua chunks and checks both the values they return and their
 * effects on engine objects and files. Set publishes C# objects as Lua globals, which a chunk run
 * by Lua then uses, so it has to come first. Bad arguments are caught with pcall inside the chunk
 * and handed back as text. The camera path tests start CameraRotate and step frames of a thirtieth
 * of a second, following the work through the camera's position and Tweens.runningCount.
 */
using Engine;
using Engine.Physics;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Lua;

/// <summary>Every helper once from a Lua chunk, the table conversions' bad input, and the scripted camera path.</summary>
public sealed class CommonUtilLuaTests : LuaHostTest
{
    /// <summary>
    /// With both sizes at 800 by 600, the point (400, 300) used in the big chunk is the exact
    /// centre of the screen and of the UI.
    /// </summary>
    public CommonUtilLuaTests()
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
    }

    private static void Set(string name, object? value) => Env.SetGlobal(name, value);

    [Fact]
    public void Scripts_reach_every_helper()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var cube = new GameObject("cube") { layer = 8 };
        // Straight ahead of the camera at the origin, so a ray through the screen centre hits the
        // cube, and its UI position lands at x = 400.
        cube.transform.position = new Vector3(0f, 0f, 10f);
        cube.AddComponent<BoxCollider>();
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var label = new GameObject("label", typeof(RectTransform));
        label.transform.SetParent(canvas.transform, false);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        var dropdown = new GameObject("dropdown", typeof(RectTransform)).AddComponent<Dropdown>();
        var group = new GameObject("group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        var toggle = new GameObject("toggle", typeof(RectTransform)).AddComponent<Toggle>();
        toggle.group = group;
        toggle.isOn = true;
        var poolObject = new GameObject("pool");
        // Kept inactive until poolName is set, so the pool already has its name when it is
        // activated and GetPool("bullets") can find it.
        poolObject.SetActive(false);
        poolObject.AddComponent<ObjectPool>().poolName = "bullets";
        poolObject.SetActive(true);
        var image = new GameObject("photo", typeof(RectTransform)).AddComponent<Image>();
        // The file is 8 pixels wide, and out[12] expects 8.0 even after LoadExternalImageForWH was
        // called with 16 by 16.
        File.WriteAllBytes(Path.Combine(Application.persistentDataPath, "p.png"), new Texture2D(8, 4).EncodeToPNG());
        Set("cam", cam); Set("cube", cube.transform); Set("label", label.transform); Set("line", line);
        Set("dropdown", dropdown); Set("group", group); Set("image", image);
        Set("dir", Application.persistentDataPath);

        // Each slot of out keeps the result of one step, and the chunk returns them joined into
        // one string. table.concat accepts only strings and numbers, so the booleans go through
        // tostring first.
        object? result = Lua("""
            local U, E = CS.Tovrell.CommonUtil, CS.Engine
            local centre = E.Vector2(400, 300)
            local out = {}
            out[1] = #U.CameraRaycastHit(cam, centre, 8, 100)
            out[2] = U.CameraRaycastHitName(cam, centre, 40, "cube")
            U.FixUIPositionByScenePoistion(cam, cam, cube, label, 0, 1, 0)
            out[3] = label.position.x == 400
            out[4] = U.GetPool("bullets").poolName
            out[5] = U.GetActiveToggleByToggleGroup(group).name
            out[6] = U.ChangeLuatableIntoVector3Array({ E.Vector3(1, 2, 3), E.Vector3(4, 5, 6) })[1].y
            U.ChangeLuatableIntoStringList(dropdown, { "one", "two" })
            out[7] = dropdown.options.Count
            out[8] = U.HexToColor("FF8000").r + U.IntToColor(0x0000FF).b
            U.SaveToText(dir .. "/t.txt", "text")
            U.CopyFile(dir .. "/t.txt", dir .. "/u.txt")
            out[9] = U.GetNoBreakSpace() == "\u{A0}"
            U.CameraRotate(cam, { E.Vector3(0, 0, 1) }, 5, E.Vector3(0, 0, 10))
            local tex = E.Texture2D(4, 2)
            out[10] = U.ScaleTexture(tex, 2, 3).height
            local png = U.LocalSaveTexture2D(tex, false)
            local jpg = U.EncodeToJPG(tex, 50)
            U.LoadImage(tex, png)
            out[11] = U.LocalSaveTexture2D(tex, true) ~= nil and jpg ~= nil
            U.LoadExternalImage(image, dir .. "/p.png")
            U.LoadExternalImageForWH(image, dir .. "/p.png", 16, 16)
            out[12] = image.sprite.rect.width
            U.SetLRVertexCount(line, 3)
            U.SetLRPosition(line, 2, E.Vector3(7, 0, 0))
            out[13] = line.positionCount
            U.SetLRPositions(line, U.ChangeLuatableIntoVector3Array({ E.Vector3(1, 0, 0) }))
            out[14] = U.filterEmoji("ok\u{1F600}")
            local x, y, z = U.getAcceleration()
            out[15] = x + y + z
            out[16] = U.getDeviceOrientation()
            U.Vibrate()
            out[17] = pcall(function() return U.AllowExternalFile end)
            return table.concat({ tostring(out[1]), tostring(out[2]), tostring(out[3]), out[4], out[5], out[6], out[7], out[8],
                tostring(out[9]), out[10], tostring(out[11]), out[12], out[13], out[14], out[15], out[16], tostring(out[17]) }, ",")
            """);

        // Floats print with a decimal point and integers without. 5.0 is the y of the second
        // vector, because the C# array counts from 0. 2.0 is full red from FF8000 plus full blue
        // from 0x0000FF. The gap near the end is an empty device orientation, and the last false
        // means that reading AllowExternalFile from Lua raises an error.
        Assert.Equal("1,true,true,bullets,toggle,5.0,2,2.0,true,3,true,8.0,3,ok,0.0,,false", result);
        Assert.Equal(["one", "two"], dropdown.options.Select(o => o.text));
        Assert.Equal(new Vector3(1f, 0f, 0f), line.GetPosition(0));
        // SetLRPositions was given a single point, so it replaces index 0 and must leave index 2
        // as SetLRPosition set it.
        Assert.Equal(new Vector3(7f, 0f, 0f), line.GetPosition(2));
        Assert.Equal("text", File.ReadAllText(Path.Combine(Application.persistentDataPath, "u.txt")));
        Assert.Equal(1, Handheld.vibrateCount);
    }

    /// <summary>
    /// Each row pairs a Lua call with a piece of the error it must raise. Entry numbers in the
    /// messages count from 1, as Lua does, so 'x' in second place is entry 2.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "U.ChangeLuatableIntoVector3Array({ E.Vector3(1, 2, 3), 'x' })", "entry 2 is not a Vector3" },
        { "U.ChangeLuatableIntoStringList(dropdown, { 'a', 'b', 3 })", "entry 3 is not a string" },
        { "U.ChangeLuatableIntoStringList(nil, { 'a' })", "dropdown is missing" },
        { "U.GetActiveToggleByToggleGroup(nil)", "toggleGroup is missing" },
        { "U.SetLRVertexCount(nil, 2)", "lineRenderer is missing" },
        { "U.SetLRPositions(nil, U.ChangeLuatableIntoVector3Array({}))", "lineRenderer is missing" },
        { "U.HexToColor('#FF8000')", "#FF8000" },
        { "U.SaveToText('/etc/tovrell.txt', 'x')", "lies outside the persistent data" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Bad_input_fails_with_a_clear_error_and_changes_nothing(string call, string expected)
    {
        var dropdown = new GameObject("dropdown", typeof(RectTransform)).AddComponent<Dropdown>();
        dropdown.options = [new Dropdown.OptionData("kept")];
        Set("dropdown", dropdown);

        // If the call succeeds, "not ok and tostring(e)" gives false rather than a string, so the
        // type check below fails the test.
        object? error = Lua($"local U, E = CS.Tovrell.CommonUtil, CS.Engine local ok, e = pcall(function() {call} end) return not ok and tostring(e)");

        Assert.Contains(expected, Assert.IsType<string>(error));
        // Matters most for { 'a', 'b', 3 }: two good entries come before the bad one, so the whole
        // table has to be checked before the dropdown is touched.
        Assert.Equal(["kept"], dropdown.options.Select(o => o.text));
    }

    [Fact]
    public void Nil_to_the_emoji_filter_gives_nil()
    {
        // Comparing inside Lua returns a real true, so a chunk that returned nothing could not
        // pass by accident.
        Assert.Equal(true, Lua("return CS.Tovrell.CommonUtil.filterEmoji(nil) == nil"));
    }

    private static Camera PathCamera() => new GameObject("path camera").AddComponent<Camera>();

    private const string Path3 = "{ CS.Engine.Vector3(0, 0, 0), CS.Engine.Vector3(5, 0, 0), CS.Engine.Vector3(5, 0, 5) }";

    /// <summary>
    /// The duration passed is 5, yet the camera is still on its way after 30 frames (1 second) and
    /// at the last point after 46 (about 1.53 seconds). One tween, the last turn, is still running
    /// then and has finished after 46 more frames.
    /// </summary>
    [Fact]
    public void The_camera_path_ends_in_one_and_a_half_seconds_whatever_the_duration_with_one_turn_left()
    {
        Camera cam = PathCamera();
        Set("cam", cam);

        Lua($"CS.Tovrell.CommonUtil.CameraRotate(cam, {Path3}, 5, CS.Engine.Vector3(0, 10, 20))");
        Step(30, 1f / 30f);
        Assert.NotEqual(new Vector3(5f, 0f, 5f), cam.transform.position);
        Step(16, 1f / 30f);

        Assert.Equal(new Vector3(5f, 0f, 5f), cam.transform.position);
        Assert.Equal(1, Tweens.runningCount);
        Step(46, 1f / 30f);
        Assert.Equal(0, Tweens.runningCount);
        Vector3 toPoint = (new Vector3(0f, 10f, 20f) - cam.transform.position).normalized;
        // Both vectors have length 1, so a dot product above 0.999 means the camera looks within
        // about 2.6 degrees of the given point.
        Assert.True(Vector3.Dot(cam.transform.forward, toPoint) > 0.999f, $"looks along {cam.transform.forward}");
    }

    [Fact]
    public void A_new_camera_path_stops_the_one_before()
    {
        Camera cam = PathCamera();
        Set("cam", cam);

        Lua($"CS.Tovrell.CommonUtil.CameraRotate(cam, {Path3}, 1, CS.Engine.Vector3(0, 0, 20))");
        Step(10, 1f / 30f);
        // Starts a third of a second into the first path. If that one kept running, it would add
        // to the tween count and pull the camera towards (5, 0, 5).
        Lua("CS.Tovrell.CommonUtil.CameraRotate(cam, { CS.Engine.Vector3(-3, 0, 0) }, 1, CS.Engine.Vector3(0, 0, 20))");
        Step(1, 1f / 30f);

        Assert.Equal(2, Tweens.runningCount); // the new sequence and its newest turn
        Step(60, 1f / 30f);
        Assert.True(Vector3.Distance(new Vector3(-3f, 0f, 0f), cam.transform.position) < 1e-4f, cam.transform.position.ToString());
    }

    [Fact]
    public void A_camera_path_without_camera_or_points_does_nothing_and_bad_points_start_nothing()
    {
        Camera cam = PathCamera();
        Set("cam", cam);

        // The empty table raises no error here although it does with a camera, so the missing
        // camera is noticed before the points are checked.
        Lua("CS.Tovrell.CommonUtil.CameraRotate(nil, {}, 1, CS.Engine.Vector3(0, 0, 0))");
        Lua("CS.Tovrell.CommonUtil.CameraRotate(cam, nil, 1, CS.Engine.Vector3(0, 0, 0))");
        // The parentheses around pcall cut its results down to the first, the success flag.
        Assert.Equal(false, Lua("return (pcall(CS.Tovrell.CommonUtil.CameraRotate, cam, { 1 }, 1, CS.Engine.Vector3(0, 0, 0)))"));
        Assert.Equal(false, Lua("return (pcall(CS.Tovrell.CommonUtil.CameraRotate, cam, {}, 1, CS.Engine.Vector3(0, 0, 0)))"));

        Assert.Equal(0, Tweens.runningCount);
    }
}
