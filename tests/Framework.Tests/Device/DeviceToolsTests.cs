using AndroidStandIns;
using Brantools;
using Engine.Android;
using Tovrell;

namespace Framework.Tests.Device;

public sealed class DeviceToolsTests : DeviceTest
{
    [Fact]
    public void AlarmSet_passes_title_content_delay_and_repeat_and_refuses_a_negative_delay()
    {
        AlarmMgr.Instance.AlarmSet("Tea", "is ready", 60, true);
        Assert.Equal([new MainActivityStandIn.ToastAlarm("Tea", "is ready", 60, true)], Activity.Alarms);

        // The refusal must come before anything reaches the activity, so the list still holds just
        // the first alarm.
        Assert.Throws<ArgumentOutOfRangeException>(() => AlarmMgr.Instance.AlarmSet("Tea", "late", -1, false));
        Assert.Single(Activity.Alarms);

        AlarmMgr.Instance.AlarmCancel();
        Assert.Empty(Activity.Alarms);
    }

    [Fact]
    public void Tools_live_on_named_objects_that_survive_scene_loads_and_are_made_once()
    {
        var first = StepMgr.Instance;
        Assert.Same(first, StepMgr.Instance);
        Assert.Equal("StepMgr", first.gameObject.name);
        Assert.Equal("DistanceSensorMgr", DistanceSensorMgr.Instance.gameObject.name);
        // The scene named Other is empty. Loading it would remove the tool's object if that were
        // not kept across loads.
        Engine.SceneManagement.SceneManager.SetBuildScenes([new Engine.SceneManagement.SceneEntry("Other", _ => { })]);
        Engine.SceneManagement.SceneManager.LoadScene(0);
        Step();
        Assert.Same(first, StepMgr.Instance);
    }

    [Fact]
    public void Proximity_readings_reach_the_callback_and_a_failed_start_keeps_the_old_one()
    {
        var seen = new List<string>();
        // Set before the check starts, so the value is already waiting when the receiver
        // registers.
        Activity.SetProximity(3f);
        DistanceSensorMgr.Instance.StartDistanceCheck(seen.Add);
        Assert.True(Activity.IsProximitySensorRunning);
        Step(); // the reading the activity sends to a new receiver arrives in the next frame
        Assert.Equal(["3"], seen);

        // The activity class goes away: the next start fails at its first call and leaves the callback alone.
        JavaClassRegistry.Unregister(JvmManager.ActivityClassName);
        // JvmManager has already worked with the activity, so its state must be cleared for the
        // missing class to be noticed.
        JvmManager.ResetState();
        var other = new List<string>();
        DistanceSensorMgr.Instance.StartDistanceCheck(other.Add);
        Assert.True(Log.Contains(Tovrell.LogLevel.Error, "ClassNotFoundException"));
        // Calls the message handler by hand, because no sensor can reach it now. The reading lands
        // in the old list, proving that the failed start did not replace the callback.
        DistanceSensorMgr.Instance.DistanceCallBack("0");
        Assert.Equal(["3", "0"], seen);
        Assert.Empty(other);

        DistanceSensorMgr.Instance.StopDistanceCheck(); // fails and logs; never throws
        // The failed start logged at least one such error and the failed stop adds another, hence
        // two or more.
        Assert.True(Log.Count(Tovrell.LogLevel.Error, "ClassNotFoundException") >= 2);
    }

    [Fact]
    public void Steps_count_through_the_activity_and_give_0_without_it()
    {
        var seen = new List<string>();
        StepMgr.Instance.StartStepRecord(seen.Add);
        Activity.AddSteps(5);
        Step();
        Assert.Equal(["5"], seen);
        Assert.Equal(5, StepMgr.Instance.GetStepCount());
        StepMgr.Instance.StopStepRecord();
        Assert.False(Activity.IsStepCounterRunning);

        JavaClassRegistry.Unregister(JvmManager.ActivityClassName);
        JvmManager.ResetState();
        // With no activity to ask, the answer is 0 and an error, not an exception and not the 5
        // counted before.
        Assert.Equal(0, StepMgr.Instance.GetStepCount());
        Assert.True(Log.Contains(Tovrell.LogLevel.Error, "com.varnel.morvo.MainActivity"));
    }

    [Fact]
    public void The_activity_is_found_through_its_static_field_when_GetInstance_is_missing()
    {
        // Replaces the registered activity with a type that has no GetInstance, so the lookup must
        // fall back to the static field named instance.
        JavaClassRegistry.Register(JvmManager.ActivityClassName, typeof(FieldOnlyActivity));
        FieldOnlyActivity.instance = new FieldOnlyActivity();
        Assert.Equal(7, StepMgr.Instance.GetStepCount());
        Assert.True(Log.Contains(Tovrell.LogLevel.Error, "GetInstance")); // the failed static call was logged
        Assert.NotNull(JvmManager.GetClass());
    }

    /// <summary>
    /// Offers just the static field and one method. The result 7 can only have come from this
    /// object, as the missing-activity path gives 0.
    /// </summary>
    public sealed class FieldOnlyActivity
    {
        public static FieldOnlyActivity? instance;

        public int GetStepCount() => 7;
    }
}
