using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// The ribbon behind a weapon: timed sections of the places its object passed (newest first), rebuilt into a
/// strip mesh whose colour and texture coordinate fade with age. It has no per-frame step: its controller (or
/// a caller) samples with <see cref="Itterate"/> and rebuilds with <see cref="UpdateTrail"/>.
/// </summary>
public class TweenWeaponTrail : MonoBehaviour
{
    private static readonly int s_tintColor = Shader.PropertyToID("_TintColor");

    public float height = 1f;
    public bool alwaysUp;
    public bool billboard;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public bool enableGradient;
    public Gradient? gradientColor;
    public bool enableUVCurve;
    public AnimationCurve uvCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public float minDistance;
    public float timeTransitionSpeed = 1f;
    public Vector3 position;
    public float now;
    public TronTrailSection? currentSection;
    public Matrix4x4 localSpaceTransform;
    public Mesh? mesh;
    public Vector3[] vertices = [];
    public Color[] colors = [];
    public Vector2[] uv = [];
    public MeshRenderer? meshRenderer;
    public Material? trailMaterial;
    public List<TronTrailSection> sections = new();

    /// <summary>Samplings so far (for tests and diagnostics).</summary>
    internal int SampleCount { get; private set; }

    /// <summary>Current length of the ribbon in seconds of trail time.</summary>
    public float time { get; set; }

    /// <summary>The length <see cref="time"/> moves towards.</summary>
    public float desiredTime { get; set; }

    protected virtual void Awake()
    {
        MeshFilter filter = GetComponent<MeshFilter>()!;
        // A filter without a mesh gets an empty one of its own to build the ribbon in.
        mesh = filter.mesh ?? (filter.mesh = new Mesh { name = "WeaponTrail" });
        meshRenderer = GetComponent<MeshRenderer>();
        trailMaterial = meshRenderer!.material;
    }

    public void StartTrail(float timeToTweenTo, float fadeInTime)
    {
        desiredTime = timeToTweenTo;
        if (time != timeToTweenTo) timeTransitionSpeed = Mathf.Abs(timeToTweenTo - time) / fadeInTime;
        if (time <= 0f) time = 0.01f;
    }

    public void SetTime(float trailTime, float timeToTweenTo)
    {
        time = trailTime;
        desiredTime = timeToTweenTo;
        if (trailTime <= 0f) ClearTrail();
    }

    public void SetTime(float trailTime, float timeToTweenTo, float tweenSpeed)
    {
        timeTransitionSpeed = tweenSpeed;
        SetTime(trailTime, timeToTweenTo);
    }

    public void ClearTrail()
    {
        time = 0f;
        desiredTime = 0f;
        if (mesh is null) return;
        mesh.Clear();
        sections.Clear();
    }

    public void FadeOut(float fadeTime)
    {
        desiredTime = 0f;
        if (time > 0f) timeTransitionSpeed = time / fadeTime;
    }

    public void SetTrailColor(Color color) => trailMaterial!.SetColor(s_tintColor, color);

    /// <summary>Samples the object's position; a new section only once it moved beyond <see cref="minDistance"/>.</summary>
    public void Itterate(float itterateTime)
    {
        SampleCount++;
        Transform own = transform;
        position = own.position;
        now = itterateTime;
        if (sections.Count > 0 && (sections[0].point - position).sqrMagnitude <= minDistance * minDistance) return;

        var section = new TronTrailSection(position, now);
        if (alwaysUp) section.upDir = Vector3.up;
        else if (billboard && sections.Count > 0)
            section.upDir = Vector3.Cross(position - Camera.main!.transform.position, position - sections[0].point).normalized;
        else section.upDir = own.up;
        currentSection = section;
        sections.Insert(0, section);
    }

    /// <summary>Drops aged sections and rebuilds the ribbon; then eases the length towards its target.</summary>
    public void UpdateTrail(float currentTime, float deltaTime)
    {
        mesh!.Clear();
        while (sections.Count > 0 && currentTime > sections[^1].time + time) sections.RemoveAt(sections.Count - 1);
        int n = sections.Count;
        if (n < 2) return;

        vertices = new Vector3[2 * n];
        colors = new Color[2 * n];
        uv = new Vector2[2 * n];
        localSpaceTransform = transform.worldToLocalMatrix;
        for (int i = 0; i < n; i++)
        {
            TronTrailSection section = sections[i];
            float u = i == 0 ? 0f : Mathf.Clamp01((currentTime - section.time) / time);
            float x = enableUVCurve ? uvCurve.Evaluate(1f - (float)i / n) : u;
            Vector3 half = section.upDir * (height * 0.5f);
            vertices[2 * i] = localSpaceTransform.MultiplyPoint(section.point - half);
            vertices[2 * i + 1] = localSpaceTransform.MultiplyPoint(section.point + half);
            uv[2 * i] = new Vector2(x, 0f);
            uv[2 * i + 1] = new Vector2(x, 1f);
            Color c = enableGradient ? gradientColor!.Evaluate(u) : Color.Lerp(startColor, endColor, u);
            colors[2 * i] = colors[2 * i + 1] = c;
        }

        var triangles = new int[6 * (n - 1)];
        for (int j = 0; j < n - 1; j++)
        {
            int t = 6 * j, v = 2 * j;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 1;
            triangles[t + 5] = v + 3;
        }
        mesh.vertices = vertices;
        mesh.colors = colors;
        mesh.uv = uv;
        mesh.triangles = triangles;

        time = Mathf.MoveTowards(time, desiredTime, timeTransitionSpeed * deltaTime);
    }
}
