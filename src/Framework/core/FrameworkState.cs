using System.Collections.Immutable;
using Brantools;
using Engine;
using SoundEngine;

namespace Tovrell;

/// <summary>
/// The framework's process-wide state, reset in one place: <see cref="Reset"/> runs the engine's table
/// (<see cref="ProcessState"/>) and then this one. Every framework type that keeps mutable static state owns
/// one row and returns that state to its start in its <c>internal static void ResetState()</c>.
/// </summary>
/// <remarks>
/// Why this order. The engine goes first: its reset destroys every object without callbacks, so the rows below
/// only forget references and never run a callback on an object that still lives. Then the framework from the
/// top of the house down: the boot flow first, because it drives update, platform and resources; the
/// subsystems next; the foundation (Lua host, strings, settings, logging) last, because every row above may
/// still log or read a setting while it lets go.
/// </remarks>
public static class FrameworkState
{
    private static readonly ImmutableArray<(Type Owner, Action Reset)> s_rows =
    [
        // Boot flow
        (typeof(DefaultStartup), DefaultStartup.ResetState),
        (typeof(Startup), Startup.ResetState),
        // Update
        (typeof(UpdateManager), UpdateManager.ResetState),
        (typeof(ServerlistManager), ServerlistManager.ResetState),
        (typeof(ActivityManager), ActivityManager.ResetState),
        (typeof(CollectionManager), CollectionManager.ResetState),
        // Platform
        (typeof(SDKProxyManager), SDKProxyManager.ResetState),
        (typeof(AndroidSDKProxy), AndroidSDKProxy.ResetState),
        (typeof(SimpleSDKObject), SimpleSDKObject.ResetState),
        (typeof(TLPingTool), TLPingTool.ResetState),
        (typeof(UISafeArea), UISafeArea.ResetState),
        // Device tools and bridges: the tools before the activity handles they call through
        (typeof(AlarmMgr), AlarmMgr.ResetState),
        (typeof(VoiceMgr), VoiceMgr.ResetState),
        (typeof(DistanceSensorMgr), DistanceSensorMgr.ResetState),
        (typeof(StepMgr), StepMgr.ResetState),
        (typeof(JvmManager), JvmManager.ResetState),
        (typeof(WeatherTool), WeatherTool.ResetState),
        (typeof(ImagePicker), ImagePicker.ResetState),
        (typeof(NativeEditBox), NativeEditBox.ResetState),
        (typeof(NativeEditBoxGlobalListener), NativeEditBoxGlobalListener.ResetState),
        (typeof(SafeAreaHelper), SafeAreaHelper.ResetState),
        // Touch input: the gesture service, then the virtual input registry its controls write
        (typeof(ScreenTouch), ScreenTouch.ResetState),
        (typeof(PlotTimerControl), PlotTimerControl.ResetState),
        (typeof(DecorateController), DecorateController.ResetState),
        (typeof(DataControl), DataControl.ResetState),
        (typeof(InputManager), InputManager.ResetState),
        // Cameras and scene-role helpers: only published instances and once-only warnings
        (typeof(SceneViewControl), SceneViewControl.ResetState),
        (typeof(GyroController), GyroController.ResetState),
        (typeof(SceneMounts), SceneMounts.ResetState),
        (typeof(InteractiveItem), InteractiveItem.ResetState),
        // Image filters: the chain first, then the shared filters it drives
        (typeof(BeautifyFilter), BeautifyFilter.ResetState),
        (typeof(BilateralFilter), BilateralFilter.ResetState),
        (typeof(CannyEdgeDetectionFilter), CannyEdgeDetectionFilter.ResetState),
        (typeof(CombinationBilateralCanny), CombinationBilateralCanny.ResetState),
        (typeof(AdjustHSB), AdjustHSB.ResetState),
        (typeof(LutifyFilter), LutifyFilter.ResetState),
        // Audio: the facades forget their objects, then the bank table and controller, then the sound engine stops
        (typeof(Audio.WWiseManager), Audio.WWiseManager.ResetState),
        (typeof(Audio.AudioManager), Audio.AudioManager.ResetState),
        (typeof(AudioManager), AudioManager.ResetState),
        (typeof(Voice), Voice.ResetState),
        (typeof(Audio.AudioBankLoader), Audio.AudioBankLoader.ResetState),
        (typeof(Audio.AudioController), Audio.AudioController.ResetState),
        (typeof(Audio.AudioUtilities.ShortIDGenerator), Audio.AudioUtilities.ShortIDGenerator.ResetState),
        (typeof(Sound), Sound.ResetState),
        // Characters: the atlas baker's rectangles of the bake in progress
        (typeof(Combine), Combine.ResetState),
        // Resources, then the file system under them
        (typeof(ResourceManager), ResourceManager.ResetState),
        (typeof(ResourceDebugHelper), ResourceDebugHelper.ResetState),
        (typeof(PhysFSLibrary), PhysFSLibrary.ResetState),
        (typeof(MountTable), MountTable.ResetState),
        // Foundation
        (typeof(LuaManager), LuaManager.ResetState),
        (typeof(LuaBehaviour), LuaBehaviour.ResetState),
        (typeof(CommonUtil), CommonUtil.ResetState),
        (typeof(DontDestroyOnLoadRoot), DontDestroyOnLoadRoot.ResetState),
        (typeof(Strings), Strings.ResetState),
        (typeof(AppConfigManager), AppConfigManager.ResetState),
        (typeof(AppConfig), AppConfig.ResetState),
        (typeof(Logger), Logger.ResetState),
    ];

    /// <summary>The framework's rows in the order <see cref="Reset"/> runs them (after the engine's).</summary>
    public static IReadOnlyList<(Type Owner, Action Reset)> Rows => s_rows;

    /// <summary>Returns the engine and the framework to their start: what every test fixture runs.</summary>
    /// <exception cref="AggregateException">When one or more rows threw (every row still ran).</exception>
    public static void Reset() => ProcessState.ResetWith(s_rows);
}
