using Engine;
using Engine.UI;
using LuaBridge;

namespace Tovrell;

public static partial class CommonUtil
{
    /// <summary>How long a scripted camera path and each of its look-at turns last, whatever the caller asks.</summary>
    private const float CameraPathSeconds = 1.5f;

    private const int CameraPathSubdivisions = 10;

    // The one path running per camera: a new path replaces the old one instead of fighting it.
    private static readonly Dictionary<Camera, CameraPath> s_cameraPaths = new(ReferenceEqualityComparer.Instance);

    /// <summary>The vectors at keys 1 to n of a Lua table, in key order.</summary>
    /// <exception cref="ArgumentNullException">The table is missing.</exception>
    /// <exception cref="ArgumentException">An entry is not a vector; the message names its key.</exception>
    public static Vector3[] ChangeLuatableIntoVector3Array(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var points = new Vector3[table.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = table[i + 1] is Vector3 v
                ? v
                : throw new ArgumentException($"ChangeLuatableIntoVector3Array: entry {i + 1} is not a Vector3 ({Describe(table[i + 1])}).", nameof(table));
        }
        return points;
    }

    /// <summary>Replaces the dropdown's whole option list by the texts at keys 1 to n of a Lua table.</summary>
    /// <exception cref="ArgumentNullException">The dropdown or the table is missing.</exception>
    /// <exception cref="ArgumentException">An entry is not a string; the message names its key (the dropdown keeps its options).</exception>
    public static void ChangeLuatableIntoStringList(Dropdown dropdown, LuaTable table)
    {
        ThrowIfMissing(dropdown, nameof(dropdown));
        ArgumentNullException.ThrowIfNull(table);
        var options = new List<Dropdown.OptionData>((int)table.Length);
        for (long key = 1; key <= table.Length; key++)
        {
            options.Add(table[key] is string text
                ? new Dropdown.OptionData(text)
                : throw new ArgumentException($"ChangeLuatableIntoStringList: entry {key} is not a string ({Describe(table[key])}).", nameof(table)));
        }
        dropdown.options = options;
    }

    /// <summary>Sets the line renderer's number of positions.</summary>
    /// <exception cref="ArgumentNullException">The renderer is missing.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public static void SetLRVertexCount(LineRenderer lineRenderer, int count)
    {
        ThrowIfMissing(lineRenderer, nameof(lineRenderer));
        lineRenderer.positionCount = count;
    }

    /// <summary>Sets one position of the line renderer.</summary>
    /// <exception cref="ArgumentNullException">The renderer is missing.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the renderer's positions.</exception>
    public static void SetLRPosition(LineRenderer lineRenderer, int index, Vector3 position)
    {
        ThrowIfMissing(lineRenderer, nameof(lineRenderer));
        lineRenderer.SetPosition(index, position);
    }

    /// <summary>Sets the line renderer's positions from the array.</summary>
    /// <exception cref="ArgumentNullException">The renderer or the array is missing.</exception>
    public static void SetLRPositions(LineRenderer lineRenderer, Vector3[] positions)
    {
        ThrowIfMissing(lineRenderer, nameof(lineRenderer));
        lineRenderer.SetPositions(positions);
    }

    /// <summary>
    /// Moves the camera along a Catmull-Rom curve through the table's points (10 subdivisions a segment) while it
    /// keeps turning to look at <paramref name="pos"/>; both last 1.5 s (<paramref name="duration"/> is not used).
    /// A new path on the same camera stops the one before. Nothing happens without a camera or a table.
    /// </summary>
    /// <exception cref="ArgumentException">The table is empty or holds something other than vectors (nothing starts).</exception>
    public static void CameraRotate(Camera? camera, LuaTable? points, float duration, Vector3 pos)
    {
        _ = duration;
        if (!Engine.Object.IsAlive(camera) || points is null) return;
        Vector3[] path = ChangeLuatableIntoVector3Array(points);
        if (path.Length == 0) throw new ArgumentException("CameraRotate: the path has no points.", nameof(points));

        if (s_cameraPaths.Remove(camera!, out CameraPath? previous)) previous.Stop();
        ForgetDestroyedCameras();
        var run = new CameraPath(camera!, pos);
        run.Start(path);
        s_cameraPaths[camera!] = run;
    }

    private static void ForgetDestroyedCameras()
    {
        foreach (Camera c in s_cameraPaths.Keys)
            if (!c) s_cameraPaths.Remove(c);
    }

    private static string Describe(object? value) => value is null ? "nil" : value.GetType().Name;

    /// <summary>One scripted camera path: the path tween in a sequence, and the look-at turn restarted at every move.</summary>
    private sealed class CameraPath(Camera camera, Vector3 lookAt)
    {
        private TweenSequence? _sequence;
        private LookAtTween? _turn;

        public void Start(Vector3[] path)
        {
            Transform target = camera.transform;
            _sequence = Tweens.Sequence();
            _sequence.Insert(0f, Tweens.Path(target, path, CameraPathSeconds, CameraPathSubdivisions));
            _sequence.SetLink(camera);
            _sequence.OnUpdate(Turn);
            _sequence.OnComplete(Forget);
        }

        public void Stop()
        {
            _sequence?.Kill();
            _turn?.Kill();
        }

        // Each move starts a fresh turn toward the point; only the newest one runs.
        private void Turn()
        {
            _turn?.Kill();
            _turn = Tweens.LookAt(camera.transform, lookAt, CameraPathSeconds);
            _turn.SetLink(camera);
        }

        private void Forget()
        {
            if (s_cameraPaths.TryGetValue(camera, out CameraPath? current) && ReferenceEquals(current, this)) s_cameraPaths.Remove(camera);
        }
    }
}
