/*
 * Exercises the voice bridge without a device by registering two fakes under the Java class names
 * it asks for. A call on Tovrell.Voice obtains the recorder and player through getInstance, and
 * the fakes write what they hear into one shared list and return fixed answers. That list and the
 * Made counters are static, so the constructor resets them before each test and Dispose takes the
 * registrations away again. The tests expect the counters to reach one, so the bridge must hold no
 * objects from an earlier test when one begins.
 */
using Engine;
using Engine.Android;
using Framework.Tests.Core;

namespace Framework.Tests.Voice;

/// <summary>The voice bridge's calls, heard by recording fakes of the Java recorder and player.</summary>
public sealed class VoiceTests : CoreTest
{
    /// <summary>
    /// The method names are those the bridge calls on the Java object, so renaming one here breaks
    /// the call. The answers 1234 and 7 differ from the player's 3, which shows where a result came
    /// from.
    /// </summary>
    public sealed class FakeRecorder
    {
        public static readonly List<string> Calls = new();
        public static int Made;
        public static FakeRecorder getInstance() { Made++; return new FakeRecorder(); }
        public void start(string filePath) => Calls.Add("start " + filePath);
        public int stop() { Calls.Add("stop"); return 1234; }
        public int getVolume() { Calls.Add("getVolume"); return 7; }
        public void enableSoundTouch(bool enable) => Calls.Add("enableSoundTouch " + enable);
        public void setTempo(double value) => Calls.Add("setTempo " + value);
        public void setPitchSemiTones(double value) => Calls.Add("setPitchSemiTones " + value);
        public void setSpeed(double value) => Calls.Add("setSpeed " + value);
    }

    /// <summary>
    /// Writes into the recorder's list, which keeps the calls of both objects in one order; the
    /// "play" prefix separates methods that share a name, such as stop.
    /// </summary>
    public sealed class FakePlayer
    {
        public static int Made;
        public static FakePlayer getInstance() { Made++; return new FakePlayer(); }
        public void start(string filePath) => FakeRecorder.Calls.Add("play " + filePath);
        public void stop() => FakeRecorder.Calls.Add("play stop");
        public int getVolume() { FakeRecorder.Calls.Add("play getVolume"); return 3; }
        public bool isRunning() { FakeRecorder.Calls.Add("isRunning"); return true; }
    }

    /// <summary>
    /// Registration must come before the first call on the bridge, as that is when the classes are
    /// looked up.
    /// </summary>
    public VoiceTests()
    {
        FakeRecorder.Calls.Clear();
        FakeRecorder.Made = FakePlayer.Made = 0;
        JavaClassRegistry.Register<FakeRecorder>("com.TL.framework.AudioEncoder");
        JavaClassRegistry.Register<FakePlayer>("com.TL.framework.AudioDecoder");
    }

    public override void Dispose()
    {
        JavaClassRegistry.Unregister("com.TL.framework.AudioEncoder");
        JavaClassRegistry.Unregister("com.TL.framework.AudioDecoder");
        base.Dispose();
    }

    [Fact]
    public void Each_operation_calls_its_java_method_and_answers_as_its_table_says()
    {
        // Three rows are less direct than the rest: RecordCancel is heard as the same stop as
        // RecordStop but answers nothing, the second argument of PlayStart never reaches Java, and
        // both start operations answer 0 although the Java methods return nothing.
        var cases = new (Func<object?> Call, string Heard, object? Answer)[]
        {
            (() => Tovrell.Voice.RecordStart("a.amr"), "start a.amr", 0),
            (() => Tovrell.Voice.RecordStop(), "stop", 1234),
            (() => { Tovrell.Voice.RecordCancel(); return null; }, "stop", null),
            (() => Tovrell.Voice.RecordGetVolume(), "getVolume", 7),
            (() => { Tovrell.Voice.RecordEnableSoundTouch(true); return null; }, "enableSoundTouch True", null),
            (() => { Tovrell.Voice.RecordSetParam(0, 1.5); return null; }, "setTempo 1.5", null),
            (() => { Tovrell.Voice.RecordSetParam(1, -2); return null; }, "setPitchSemiTones -2", null),
            (() => { Tovrell.Voice.RecordSetParam(2, 0.5); return null; }, "setSpeed 0.5", null),
            (() => Tovrell.Voice.PlayStart("b.amr", 3), "play b.amr", 0),
            (() => { Tovrell.Voice.PlayStop(); return null; }, "play stop", null),
            (() => Tovrell.Voice.PlayGetVolume(), "play getVolume", 3),
            (() => Tovrell.Voice.IsPlaying(), "isRunning", true),
        };
        foreach (var (call, heard, answer) in cases)
        {
            // Emptied before each row, so the single expected entry also proves that the operation
            // made no further call.
            FakeRecorder.Calls.Clear();
            Assert.Equal(answer, call());
            Assert.Equal([heard], FakeRecorder.Calls);
        }
        // Both Java objects were obtained once, at the first call.
        Assert.Equal((1, 1), (FakeRecorder.Made, FakePlayer.Made));
    }

    [Fact]
    public void An_unknown_parameter_calls_nothing_but_still_obtains_both_objects()
    {
        // 0, 1 and 2 are the known parameters: tempo, pitch and speed. 3 is the first number
        // beyond them.
        Tovrell.Voice.RecordSetParam(3, 1.0);
        Assert.Empty(FakeRecorder.Calls);
        Assert.Equal((1, 1), (FakeRecorder.Made, FakePlayer.Made));
    }

    [Fact]
    public void Recording_start_writes_its_three_console_lines()
    {
        Tovrell.Voice.RecordStart("msg/1.amr");
        // The path follows "RecordStart" without a space. Only entries of type Log are compared,
        // and their order counts.
        Assert.Equal(["RecordStartmsg/1.amr", "_recorder not null", "RecordStart end"],
            Console.OfType(LogType.Log).Select(e => e.Message).ToArray());
    }

    [Fact]
    public void An_empty_path_is_refused_and_a_missing_java_class_reaches_the_caller()
    {
        // The refusal comes before Java's start is reached, which the empty list confirms.
        Assert.Throws<ArgumentException>(() => Tovrell.Voice.RecordStart(""));
        Assert.Throws<ArgumentException>(() => Tovrell.Voice.PlayStart("", 0));
        Assert.Empty(FakeRecorder.Calls);

        // The class is removed while no player has been obtained yet, so IsPlaying has to look it
        // up and fail. Dispose unregisters the same name a second time, which must be harmless.
        JavaClassRegistry.Unregister("com.TL.framework.AudioDecoder");
        Assert.ThrowsAny<Exception>(() => Tovrell.Voice.IsPlaying());
    }
}
