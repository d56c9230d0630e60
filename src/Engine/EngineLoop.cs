using System.Collections.Concurrent;
using Engine.Animation;
using Engine.Audio;
using Engine.Networking;
using Engine.SceneManagement;
using Engine.UI;

namespace Engine;

/// <summary>
/// The frame driver. <see cref="Step(float)"/> runs one frame through the <see cref="FramePhase"/>s; the
/// window host and headless tests both call it. Everything here runs on the main thread except <see cref="Post"/>.
/// </summary>
public static partial class EngineLoop
{
    private static readonly CallbackList s_fixedList = new(0);
    private static readonly CallbackList s_updateList = new(1);
    private static readonly CallbackList s_lateList = new(2);
    private static readonly List<Component> s_startQueue = new();
    private static readonly List<Component> s_startBatch = new();
    private static readonly Action[][] s_subscribers = CreateSubscriberTable();
    private static readonly ConcurrentQueue<Action> s_posted = new();
    private static double s_time, s_unscaledTime, s_fixedTime, s_lastStepClock = -1;
    private static bool s_inStep;

    /// <summary>Scaled time since start-up in double precision, for waits that must not drift.</summary>
    internal static double TimeDouble => s_time;

    /// <summary>The phase running now, or null between frames.</summary>
    public static FramePhase? CurrentPhase { get; private set; }

    private static Action[][] CreateSubscriberTable()
    {
        var table = new Action[Enum.GetValues<FramePhase>().Length][];
        for (int i = 0; i < table.Length; i++) table[i] = Array.Empty<Action>();
        return table;
    }

    /// <summary>
    /// Runs one frame covering <paramref name="deltaSeconds"/> of unscaled time. When the clock is a
    /// <see cref="ManualClock"/> that advances with frames, real time moves by the same amount.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">When the delta is negative or not a number.</exception>
    /// <exception cref="InvalidOperationException">When called from inside a frame.</exception>
    public static void Step(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame's delta must be zero or more.");
        if (s_inStep) throw new InvalidOperationException("EngineLoop.Step cannot be called from inside a frame.");
        if (Time.clock is ManualClock { AdvanceWithFrames: true } manual) manual.Advance(deltaSeconds);
        s_lastStepClock = Time.clock.RealtimeSeconds;
        s_inStep = true;
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            s_inStep = false;
            CurrentPhase = null;
        }
    }

    /// <summary>Runs one frame whose delta is the real time since the previous frame (0 for the first).</summary>
    public static void Step()
    {
        double now = Time.clock.RealtimeSeconds;
        float delta = s_lastStepClock < 0 ? 0f : (float)Math.Max(0, now - s_lastStepClock);
        if (Time.clock is ManualClock { AdvanceWithFrames: true }) delta = 0f; // it moves only when stepped with a delta
        Step(delta);
    }

    private static void RunFrame(float unscaledDelta)
    {
        float clamped = MathF.Min(unscaledDelta, Time.maximumDeltaTime);
        float delta = clamped * Time.timeScale;
        s_time += delta;
        s_unscaledTime += unscaledDelta;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime = (float)s_unscaledTime;
        Time.time = (float)s_time;
        SetFrameDelta(delta);
        Time.smoothDeltaTime = Time.frameCount == 1 ? delta : Time.smoothDeltaTime + (delta - Time.smoothDeltaTime) * 0.2f;

        Physics.PhysicsWorld.Lines.DropExpired();
        RunPhase(FramePhase.Input);

        CurrentPhase = FramePhase.EarlyUpdate;
        DrainPosted();
        // Device answers land before any script of the frame runs: camera pictures, then permission answers.
        CameraDevices.DeliverFrames();
        Android.Permission.DeliverAnswers();
        SceneManager.ProcessOperations();
        WebRequestPump.Poll();
        AssetAsyncOperation.RunPending();
        // Recordings hold this frame's samples before any script of the frame reads them.
        Microphone.CaptureFrame(unscaledDelta);
        RunSubscribers(FramePhase.EarlyUpdate);

        RunStarts();

        CurrentPhase = FramePhase.FixedUpdate;
        RunFixedSteps();

        CurrentPhase = FramePhase.Update;
        s_updateList.Run();
        // Agents walk right after the per-frame steps, so a destination set there is walked this frame.
        AI.NavMeshWorld.StepAgents(Time.deltaTime);
        // Animators and legacy animations after the per-frame steps that set their parameters and the agents
        // that move their objects, so that late-frame steps (cameras, spring bones) and drawing see this frame's pose.
        AnimationSystem.EvaluatePlayers();
        RunSubscribers(FramePhase.Update);
        Tweens.Step();

        CurrentPhase = FramePhase.Routines;
        InvokeScheduler.Run();
        RoutineScheduler.RunFramePass();
        RunSubscribers(FramePhase.Routines);

        CurrentPhase = FramePhase.LateUpdate;
        s_lateList.Run();
        // Spring bones swing on the pose the animators wrote and the late-frame steps adjusted.
        AnimationSystem.RunSpringBones();
        RunSubscribers(FramePhase.LateUpdate);

        CurrentPhase = FramePhase.EndOfFrame;
        RoutineScheduler.RunEndOfFramePass();
        RenderTexturePool.ReleaseIdle();
        RunSubscribers(FramePhase.EndOfFrame);
        ProcessDestroys();

        CurrentPhase = FramePhase.Render;
        CanvasUpdateRegistry.PerformUpdate();
        // The mix is rendered with the drawing, after every script of the frame had its say; its length is
        // the frame's unscaled time, so sound keeps real pace whatever the time scale.
        AudioMixer.RenderFrame(unscaledDelta);
        RunSubscribers(FramePhase.Render);
    }

    private static void SetFrameDelta(float delta) => Time.deltaTime = delta;

    private static void RunFixedSteps()
    {
        double step = Time.fixedDeltaTime;
        float frameDelta = Time.deltaTime;
        // Whole steps that fit into the scaled time that has passed; a paused frame runs none.
        while (s_fixedTime + step <= s_time + 1e-9)
        {
            s_fixedTime += step;
            Time.fixedTime = (float)s_fixedTime;
            Time.fixedUnscaledTime = Time.unscaledTime;
            Time.inFixedTimeStep = true;
            Time.deltaTime = (float)step;
            try
            {
                s_fixedList.Run();
                // Trigger messages see where the physics-step callbacks left things.
                Physics.PhysicsWorld.Triggers.Run();
                RunSubscribers(FramePhase.FixedUpdate);
                RoutineScheduler.RunFixedStepPass();
            }
            finally
            {
                Time.inFixedTimeStep = false;
                Time.deltaTime = frameDelta;
            }
        }
    }

    private static void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        RunSubscribers(phase);
    }

    private static void RunSubscribers(FramePhase phase)
    {
        Action[] list = s_subscribers[(int)phase];
        for (int i = 0; i < list.Length; i++) GuardedCall.Run(list[i]);
    }

    private static void DrainPosted()
    {
        // Only what was queued before this frame began; work posted by posted work waits a frame.
        int n = s_posted.Count;
        for (int i = 0; i < n && s_posted.TryDequeue(out var action); i++) GuardedCall.Run(action);
    }

    /// <summary>Registers a callback for a phase; it runs every frame (every physics step for FixedUpdate) until unsubscribed.</summary>
    /// <remarks>Changes made while a phase runs take effect from the next run of that phase.</remarks>
    public static void Subscribe(FramePhase phase, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ref Action[] list = ref s_subscribers[(int)phase];
        var copy = new Action[list.Length + 1];
        list.CopyTo(copy, 0);
        copy[^1] = callback;
        list = copy;
    }

    /// <summary>Removes one registration of the callback from the phase; unknown callbacks are ignored.</summary>
    public static void Unsubscribe(FramePhase phase, Action callback)
    {
        ref Action[] list = ref s_subscribers[(int)phase];
        int i = Array.IndexOf(list, callback);
        if (i < 0) return;
        var copy = new Action[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        list = copy;
    }

    /// <summary>Queues work for the main thread, run in the next frame's early phase. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_posted.Enqueue(action);
    }

    /// <summary>
    /// Returns the engine to an empty state: no objects (destroyed without callbacks), no routines, timed
    /// calls, subscribers or posted work, time 0 on a new <see cref="ManualClock"/>, default time settings and
    /// execution orders, an empty scene list and build list, the console switched on. Runs every row of
    /// <see cref="ProcessState"/>.
    /// </summary>
    public static void ResetForTests() => ProcessState.Reset();

    /// <summary>Forgets every object (destroyed without callbacks), the callback lists, subscribers, posted work and the frame clock.</summary>
    internal static void ResetState()
    {
        foreach (var go in GameObject.AllObjects(includeInactive: true).ToArray()) MarkDestroyedSilently(go);
        s_fixedList.Clear();
        s_updateList.Clear();
        s_lateList.Clear();
        s_startQueue.Clear();
        s_startBatch.Clear();
        for (int i = 0; i < s_subscribers.Length; i++) s_subscribers[i] = Array.Empty<Action>();
        while (s_posted.TryDequeue(out _)) { }
        ResetDestroyQueue();
        s_time = s_unscaledTime = s_fixedTime = 0;
        s_lastStepClock = -1;
        s_inStep = false;
        CurrentPhase = null;
    }

    private static void MarkDestroyedSilently(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is MonoBehaviour mb) mb.Routines.Clear();
            c.MarkDestroyed();
        }
        go.MarkDestroyed();
    }

    internal static void ResortCallbackLists()
    {
        s_fixedList.RequestResort();
        s_updateList.RequestResort();
        s_lateList.RequestResort();
    }

    internal static void ResetTimeForSceneLoad() => Time.LevelLoadTime = Time.time;
}
