/*
 * Drives the lighting components frame by frame and checks what they leave in the global lightmap
 * list, the shader keyword, the lights and the transforms. LightTuner replaces the lightmap list
 * and fades a light, PrefabLightmapData appends a prefab's own lightmaps, DayNight moves two
 * lights through a day, and MoonController places the moon. LightmapSettings and the keyword are
 * global, so a test sets its own starting state before it acts. Time passes only through Step, at
 * a thirtieth of a second per frame.
 */
using Engine;
using Engine.Rendering;
using Framework.Tests.ResourceLoading;

namespace Framework.Tests.Streaming;

public class LightingTests : ResourceTest
{
    private static Texture2D Texture(string name) => new(2, 2) { name = name };

    private static LightmapData[] Installed(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new LightmapData { lightmapColor = Texture("scene" + i) })];

    /// <summary>
    /// Registers a light set whose entries keep the order of the arguments; an empty string makes
    /// an entry that names no texture.
    /// </summary>
    private static void RegisterSet(string path, params string[] files)
    {
        var data = new LightSettingData();
        data.DataList.AddRange(files.Select(f => new lightMapInfo(f)));
        Engine.Resources.Register<LightSettingData>(path, () => data);
    }

    /// <summary>
    /// The first entry is a full asset path, yet it finds the texture registered as "lm/a": the
    /// part up to Resources and the extension are dropped and case does not matter. The short form
    /// "lm/b" works as it stands. The empty entry between them leaves no gap, so the result is [a,
    /// b].
    /// </summary>
    [Fact]
    public void LightTuner_InstallsTheSetInOrder_SkippingEmptyFiles_AndEnablesPlainLightmaps()
    {
        Texture2D a = Texture("a"), b = Texture("b");
        Engine.Resources.Register<Texture2D>("lm/a", () => a);
        Engine.Resources.Register<Texture2D>("lm/b", () => b);
        RegisterSet("sets/day", "Assets/Arts/Resources/LM/A.png", "", "lm/b");
        RegisterSet("sets/empty", "", "");
        // Switched off first, so that finding it enabled later can only be the tuner's work.
        Shader.DisableKeyword(ShaderLibrary.PlainLightmapKeyword);
        LightmapSettings.lightmaps = Installed(2);

        var tuner = new GameObject("tuner").AddComponent<LightTuner>();
        tuner._LightingDataPath = "Sets/Day";
        Step();
        Assert.True(Shader.IsKeywordEnabled(ShaderLibrary.PlainLightmapKeyword));
        Assert.Equal([a, b], LightmapSettings.lightmaps.Select(l => l.lightmapColor));
        Assert.Equal("A", new lightMapInfo("Assets/Arts/Resources/LM/A.png")._name);

        tuner.OnChange(""); // nothing
        tuner.OnChange("sets/missing"); // nothing either
        Assert.Equal(2, LightmapSettings.count);
        // A set that exists but names no textures clears the list from 2 to 0, unlike the empty
        // and unknown paths above, which leave it alone.
        tuner.OnChange("sets/empty");
        Assert.Equal(0, LightmapSettings.count);
    }

    /// <summary>
    /// The textures must be resolved before the global list is replaced: the throw leaves all 3
    /// earlier entries installed.
    /// </summary>
    [Fact]
    public void LightTuner_MissingTexture_ThrowsAndKeepsTheInstalledList()
    {
        RegisterSet("sets/broken", "lm/none");
        LightmapSettings.lightmaps = Installed(3);
        var tuner = new GameObject("tuner").AddComponent<LightTuner>();
        Exception e = Assert.Throws<Exception>(() => tuner.OnChange("sets/broken"));
        Assert.Equal("Resources fail", e.Message);
        Assert.Equal(3, LightmapSettings.count);
    }

    [Fact]
    public void LightTuner_Fade_DipsBelowTheMinimum_ThenEndsExactlyOnTheTarget()
    {
        Light light = new GameObject("sun").AddComponent<Light>();
        light.intensity = 2f;
        var tuner = new GameObject("tuner").AddComponent<LightTuner>();
        tuner._minLight = 0.5f;
        Step();
        tuner.OnChangeBright(1.5f);
        var seen = new List<float>();
        // The limit of 20 frames ends the loop if the fade never finishes; the expected run takes
        // 9.
        for (int i = 0; i < 20 && tuner._brightStep != 0; i++)
        {
            Step();
            seen.Add(light.intensity);
        }
        // 10 per second at 30 frames a second: a third per frame, down to below 0.5, then up to 1.5.
        float[] expected = [5 / 3f, 4 / 3f, 1f, 2 / 3f, 1 / 3f, 2 / 3f, 1f, 4 / 3f, 1.5f];
        // The dip turns only once the value is below the minimum: 2/3 is still above 0.5, so one
        // more frame goes to 1/3. On the way up, 4/3 plus a third would give 5/3, past the target,
        // so the last frame lands on 1.5.
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal(1.5f, light.intensity); // exactly
        Assert.Equal(0, tuner._brightStep);
    }

    /// <summary>
    /// With no light to change, the fade must cancel itself by setting the step to 0, or the
    /// warning would come again on the second frame.
    /// </summary>
    [Fact]
    public void LightTuner_FadeWithoutALight_EndsWithAWarning()
    {
        var tuner = new GameObject("tuner").AddComponent<LightTuner>();
        tuner.OnChangeBright(1f);
        Step(2);
        Assert.Equal(0, tuner._brightStep);
        Assert.Single(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no light"));
    }

    [Fact]
    public void PrefabLightmaps_AreAppendedOnce_AndEveryInstanceUsesTheirIndices()
    {
        Texture2D own0 = Texture("own0"), own1 = Texture("own1");
        GameObject template = GameObject.CreateTemplate("house", root =>
        {
            MeshRenderer wall = new GameObject("wall").AddComponent<MeshRenderer>();
            MeshRenderer roof = new GameObject("roof").AddComponent<MeshRenderer>();
            wall.transform.SetParent(root.transform);
            roof.transform.SetParent(root.transform);
            var data = root.AddComponent<PrefabLightmapData>();
            data.m_Lightmaps = [own0, own1];
            data.m_RendererInfo =
            [
                new PrefabLightmapData.RendererInfo { renderer = wall, lightmapIndex = 0, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0, 0) },
                new PrefabLightmapData.RendererInfo { renderer = roof, lightmapIndex = 1, lightmapOffsetScale = new Vector4(1, 1, 0.5f, 0) },
            ];
        });
        // Three scene lightmaps come first, so the prefab's local indices 0 and 1 become 3 and 4.
        LightmapSettings.lightmaps = Installed(3);

        for (int round = 0; round < 2; round++)
        {
            GameObject house = Engine.Object.Instantiate(template);
            MeshRenderer wall = house.transform.Find("wall")!.GetComponent<MeshRenderer>()!;
            MeshRenderer roof = house.transform.Find("roof")!.GetComponent<MeshRenderer>()!;
            Assert.Equal((3, 4), (wall.lightmapIndex, roof.lightmapIndex));
            Assert.Equal(new Vector4(1, 1, 0.5f, 0), roof.lightmapScaleOffset);
            // The second instance finds its textures already in the list and reuses their indices;
            // appending them again would give 7 entries and the indices 5 and 6.
            Assert.Equal(5, LightmapSettings.count);
            Assert.Same(own1, LightmapSettings.GetColorLightmap(4));
        }
    }

    /// <summary>
    /// A lightmap that no renderer refers to is not appended, so the count stays at 1.
    /// </summary>
    [Fact]
    public void PrefabLightmaps_WithoutRendererInfo_InstallNothing()
    {
        GameObject template = GameObject.CreateTemplate("bare", root => root.AddComponent<PrefabLightmapData>().m_Lightmaps = [Texture("x")]);
        LightmapSettings.lightmaps = Installed(1);
        Engine.Object.Instantiate(template);
        Assert.Equal(1, LightmapSettings.count);
    }

    // A one-minute day: the frame's clock lands on p = (timer + frame) / 60.
    [Theory]
    [InlineData(0.1f, 1f, -1f)]
    [InlineData(0.25f, 2.5f, -1f)]
    [InlineData(0.4f, 1f, -1f)]
    [InlineData(0.5f, 0f, -1f)]
    [InlineData(0.6f, 0f, 2.5f / 3f)]
    [InlineData(0.9f, 0f, 0.5f)]
    [InlineData(1.0005f, 0f, 0f)] // past the end: the night light stays at 0, not below
    public void DayNight_LightsFollowTheFractionOfTheDay(float p, float sun, float night)
    {
        (DayNight day, Light sunLight, Light nightLight) = Sun();
        Step(); // start
        // A marker value: the cases up to p = 0.5 expect it back unchanged, which shows that the
        // night light is not written by day.
        nightLight.intensity = -1f;
        // The timer is set one frame short, so the next Step brings it to the wanted fraction. For
        // p = 0.25 that is 15 seconds less a thirtieth.
        day._timer = p * 60f - Frame;
        Step();
        // The expected values rise by 10 per unit of p to 2.5 at a quarter of the day and fall
        // back to 0 at half: 10 × 0.1 = 1 and 10 × (0.5 - 0.4) = 1.
        Assert.Equal(sun, sunLight.intensity, 4);
        Assert.Equal(night, nightLight.intensity, 4);
        if (p > 1f)
            Assert.Equal(0f, day._timer);
    }

    /// <summary>
    /// The steps before the first reading let start-up and first-use allocations happen outside the
    /// measured span. The counter covers this thread only, so other threads do not disturb it.
    /// Thirty frames are one second, a sixtieth of the day, so the fraction stays within the night
    /// near 0.7 and within the day near 0.1.
    /// </summary>
    [Fact]
    public void DayNight_AllocatesNothingAFrame_ByDayOrNight()
    {
        (DayNight day, _, Light nightLight) = Sun();
        Step(); // start
        day._timer = 0.7f * 60f;
        Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(30); // night
        day._timer = 0.1f * 60f;
        Step(30); // day
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the night steps really lit the night light, so the zero above was not
        // measured on idle code.
        Assert.True(nightLight.intensity > 0f);
    }

    [Fact]
    public void DayNight_TurnsAboutItsRightAxis_AndPausesEverything()
    {
        (DayNight day, Light sunLight, _) = Sun();
        day.transform.rotation = Quaternion.Euler(0, 0, 0);
        Step(); // start
        Step(30);
        // 365 degrees a minute: 31 frames of a thirtieth of a second turn about 6.29 degrees about x.
        Assert.Equal(31 * Frame * 365f / 60f, day.transform.eulerAngles.x, 2);
        day.PauseOrResume();
        (float p, float light, Quaternion rot) = (day._percentageOfDay, sunLight.intensity, day.transform.rotation);
        // While paused, the day fraction, the sun's intensity and the rotation must all hold; the
        // single step after resuming must move the fraction again.
        Step(10);
        Assert.Equal((p, light), (day._percentageOfDay, sunLight.intensity));
        Assert.True(rot == day.transform.rotation);
        day.PauseOrResume();
        Step();
        Assert.NotEqual(p, day._percentageOfDay);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void DayNight_BadDayLength_ReportsOnceAndStandsStill(float minutes)
    {
        (DayNight day, Light sunLight, _) = Sun();
        // Set before the first Step, so start-up already sees the bad length. Three frames must
        // give one error, not three, and the intensity set below must survive.
        day.minutesInDay = minutes;
        sunLight.intensity = 0.7f;
        Step(3);
        Assert.Equal(0.7f, sunLight.intensity);
        Assert.Single(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("minutesInDay"));
    }

    [Fact]
    public void Moon_GoesOutToItsDistanceAtItsSize()
    {
        var moon = new GameObject("moon").AddComponent<MoonController>();
        moon.transform.localPosition = new Vector3(1, 2, 3);
        moon.scale = 4;
        Step();
        // Only z is replaced by the distance; x and y keep the values set above.
        Assert.Equal(new Vector3(1, 2, 1000), moon.transform.localPosition);
        Assert.Equal(new Vector3(4, 4, 4), moon.transform.localScale);
    }

    /// <summary>
    /// Builds the hierarchy DayNight works on: the sun light on its own object and the night light
    /// on a child. Neither light is handed over, so DayNight goes on last, when both are in place.
    /// </summary>
    private static (DayNight, Light, Light) Sun()
    {
        var sunObject = new GameObject("sun");
        Light sun = sunObject.AddComponent<Light>();
        var nightObject = new GameObject("night");
        nightObject.transform.SetParent(sunObject.transform);
        Light night = nightObject.AddComponent<Light>();
        return (sunObject.AddComponent<DayNight>(), sun, night);
    }
}
