using System.Collections.Immutable;
using Engine.AI;
using Engine.Android;
using Engine.Animation;
using Engine.Audio;
using Engine.EventSystems;
using Engine.Networking;
using Engine.Rendering;
using Engine.SceneManagement;
using Engine.UI;

namespace Engine;

/// <summary>
/// The engine's process-wide state, reset in one place. A subsystem keeps its mutable statics in few types and owns
/// one row here, whose <c>internal static void ResetState()</c> returns them to their start (handing parts to
/// helpers of its other types where it has several); what may outlive a reset (caches, code registrations, id
/// sequences, scratch buffers) is marked <see cref="ProcessCacheAttribute"/> instead. Nothing registers itself:
/// a subsystem adds its row at its place in the table, and each layer's guard test fails for state no row resets.
/// </summary>
/// <remarks>
/// Why this order. Objects and scenes go first: every object is marked destroyed without callbacks, so no later
/// row can run a callback on a live object, and the lists below only drop references. Routines and timed calls
/// belong to those objects and go with them. Assets next (pending requests are dropped before they run, bundles
/// unload what they produced), then the UI, rendering and audio registries of the objects just gone. Networking aborts
/// its transfers while the clock they time out on is still the old one; the platform facades return to their
/// defaults after everything that may read them. Time comes near the end because earlier rows may still read
/// the clock, and <see cref="Random"/> is reseeded last so that every run after a reset draws the same numbers.
/// </remarks>
public static class ProcessState
{
    private static readonly ImmutableArray<(Type Owner, Action Reset)> s_rows =
    [
        // Objects and scenes
        (typeof(EngineLoop), EngineLoop.ResetState),
        (typeof(ComponentTypeInfo), ComponentTypeInfo.ResetState),
        (typeof(LayerMask), LayerMask.ResetState),
        (typeof(SceneManager), SceneManager.ResetState),
        // Routines and timed calls
        (typeof(RoutineScheduler), RoutineScheduler.ResetState),
        (typeof(InvokeScheduler), InvokeScheduler.ResetState),
        // Tweens and pools hold objects; permission answers and camera frames are queued for the next frame
        (typeof(DeviceExtras), DeviceExtras.ResetState),
        // Assets
        (typeof(AssetAsyncOperation), AssetAsyncOperation.ResetState),
        (typeof(AssetBundle), AssetBundle.ResetState),
        (typeof(BundleArchive), BundleArchive.ResetState),
        (typeof(Resources), Resources.ResetState),
        // UI
        (typeof(CanvasUpdateRegistry), CanvasUpdateRegistry.ResetState),
        (typeof(GraphicRegistry), GraphicRegistry.ResetState),
        (typeof(ClipperRegistry), ClipperRegistry.ResetState),
        (typeof(LayoutRebuilder), LayoutRebuilder.ResetState),
        (typeof(Canvas), Canvas.ResetState),
        (typeof(RectTransform), RectTransform.ResetState),
        (typeof(EventSystem), EventSystem.ResetState),
        (typeof(BaseRaycaster), BaseRaycaster.ResetState),
        (typeof(UIScreen), UIScreen.ResetState),
        (typeof(FontAtlas), FontAtlas.ResetState),
        (typeof(Selectable), Selectable.ResetState),
        // Rendering
        (typeof(Camera), Camera.ResetState),
        (typeof(Renderer), Renderer.ResetState),
        (typeof(Light), Light.ResetState),
        (typeof(RenderSettings), RenderSettings.ResetState),
        (typeof(LightmapSettings), LightmapSettings.ResetState),
        (typeof(ScreenCapture), ScreenCapture.ResetState),
        (typeof(RenderTexturePool), RenderTexturePool.ResetState),
        (typeof(Shader), Shader.ResetState),
        (typeof(Graphics), Graphics.ResetState),
        // Navigation: mesh pieces, the compiled mesh and the agents standing on it
        (typeof(NavMeshWorld), NavMeshWorld.ResetState),
        // Physics: the colliders taking part, trigger pairs, debug lines and the world settings
        (typeof(Physics.PhysicsWorld), Physics.PhysicsWorld.ResetState),
        // Animation: the players and spring bones of the objects just gone
        (typeof(AnimationSystem), AnimationSystem.ResetState),
        // Audio: sources, listeners, producers, sinks, recordings and the audio clock
        (typeof(AudioMixer), AudioMixer.ResetState),
        // Networking
        (typeof(WebRequestPump), WebRequestPump.ResetState),
        (typeof(Ping), Ping.ResetState),
        (typeof(Video.VideoTools), Video.VideoTools.ResetState),
        // Platform facades
        (typeof(Input), Input.ResetState),
        (typeof(Screen), Screen.ResetState),
        (typeof(SystemInfo), SystemInfo.ResetState),
        (typeof(PlayerPrefs), PlayerPrefs.ResetState),
        (typeof(Application), Application.ResetState),
        (typeof(JavaClassRegistry), JavaClassRegistry.ResetState),
        (typeof(Debug), Debug.ResetState),
        // Time, then the random sequence
        (typeof(Time), Time.ResetState),
        (typeof(Random), Random.ResetState),
    ];

    /// <summary>The rows in the order <see cref="Reset"/> runs them.</summary>
    public static IReadOnlyList<(Type Owner, Action Reset)> Rows => s_rows;

    /// <summary>
    /// Runs every row in order. A row that throws does not stop the others; the failures are rethrown together
    /// at the end, because a state that did not reset would leak into whatever runs next.
    /// </summary>
    /// <exception cref="AggregateException">When one or more rows threw.</exception>
    public static void Reset() => RunRows(s_rows);

    /// <summary>
    /// Runs the engine's rows, then the table of a layer above it (whose state refers to engine objects the engine's
    /// rows have just removed without callbacks, so that the layer's rows only forget references).
    /// </summary>
    /// <exception cref="AggregateException">When one or more rows threw (every row of both tables still ran).</exception>
    public static void ResetWith(IReadOnlyList<(Type Owner, Action Reset)> layerRows)
    {
        try
        {
            Reset();
        }
        finally
        {
            RunRows(layerRows);
        }
    }

    /// <summary>Runs a reset table in order (the engine's and the layers' above it).</summary>
    /// <exception cref="AggregateException">When one or more rows threw.</exception>
    public static void RunRows(IReadOnlyList<(Type Owner, Action Reset)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        List<Exception>? failures = null;
        foreach (var (owner, reset) in rows)
        {
            try { reset(); }
            catch (Exception ex) { (failures ??= new()).Add(new InvalidOperationException($"Resetting {owner.FullName} failed: {ex.Message}", ex)); }
        }
        if (failures is not null) throw new AggregateException("The process state did not reset completely.", failures);
    }
}
