using Engine;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Device;

/// <summary>What the scripts reach of the device services, and what stays host-only.</summary>
public sealed class DeviceLuaTests : DeviceTest
{
    public DeviceLuaTests() => LuaManager.Initialize();

    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns none. It needs the
    /// environment that the constructor has set up.
    /// </summary>
    private static object? Lua(string code) => LuaManager.LuaEnv!.DoString(code, "=test") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void Scripts_reach_the_sensors_the_step_counter_and_the_battery()
    {
        Activity.SetProximity(2f);
        Lua("""
            near = nil
            CS.Brantools.DistanceSensorMgr.Instance:StartDistanceCheck(function(n) near = n end)
            CS.Brantools.StepMgr.Instance:StartStepRecord(function(s) steps = s end)
            """);
        // Steps are added after the counter has started, and both callbacks have run once the next
        // frame is stepped. They receive text, hence "2" and "4", while GetStepCount gives Lua an
        // integer.
        Activity.AddSteps(4);
        EngineLoop.Step(0.02f);
        Assert.Equal("2", Lua("return near"));
        Assert.Equal("4", Lua("return steps"));
        Assert.Equal(4L, Lua("return CS.Brantools.StepMgr.Instance:GetStepCount()"));
        SystemInfo.batteryLevel = 0.5f;
        Assert.Equal(0.5, (double)Lua("return CS.Engine.GameObject('b'):AddComponent(CS.Batterylevel):GetBatterylevel()")!, 3);
    }

    [Fact]
    public void Scripts_query_the_weather_but_never_see_its_key()
    {
        RegisterSettings();
        // The ftp address yields no weather, yet both calls must hand Lua the same record, and its
        // fields must stay readable.
        Assert.Equal("", Lua("""
            local info = CS.Brantools.WeatherTool.WeatherGet("ftp://127.0.0.1/")
            assert(info == CS.Brantools.WeatherTool.WeatherGet("ftp://127.0.0.1/"))
            return info.Location
            """));
        // pcall turns the failed access into false. The parentheses around it cut its results to
        // that first value, dropping the error text.
        Assert.Equal(false, Lua("return (pcall(function() return CS.Brantools.WeatherTool.WeatherURL end))"));
        Assert.Equal(false, Lua("return (pcall(function() return CS.Tovrell.AppConfig.Instance.WeatherKey end))"));
        Assert.Equal("https://weather.example", Lua("return CS.Tovrell.AppConfig.Instance.WeatherServer"));
    }

    [Fact]
    public void Alarms_and_the_microphone_level_stay_with_the_host()
    {
        // The type itself is missing from the CS tree, so there is nothing a script could call.
        Assert.Equal("nil", Lua("return type(CS.Brantools.AlarmMgr)"));
        Assert.Equal("nil", Lua("return type(CS.Brantools.VoiceMgr)"));
    }

    private static void RegisterSettings()
    {
        var config = DataAsset.CreateInstance<AppConfig>();
        config.WeatherServer = "https://weather.example";
        config.WeatherKey = "0123456789abcdef0123456789abcdef";
        // The asset must be registered under this name before Initialize, which takes the settings
        // from there.
        Resources.Register<AppConfig>(AppConfig.APP_CONFIG_NAME, () => config);
        AppConfig.Initialize(null);
    }
}
