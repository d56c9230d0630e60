namespace Engine;

/// <summary>
/// A view into the scene: a perspective or orthographic projection from its object's placement, drawn into
/// a part of the screen (<see cref="rect"/>) or into a <see cref="targetTexture"/>.
/// </summary>
/// <remarks>
/// Frames: the world is left-handed with +Z forward; camera space (<see cref="worldToCameraMatrix"/>) is
/// right-handed and looks down -Z, so that <see cref="projectionMatrix"/> is the usual clip-space projection.
/// Screen points count pixels from the bottom-left corner of the screen (or target texture); viewport points
/// count 0..1 across <see cref="rect"/>; the z of both is the distance in front of the camera in world units.
/// </remarks>
public sealed partial class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private Rect _rect = new(0f, 0f, 1f, 1f);
    private float? _aspect;

    /// <summary>Vertical field of view in degrees (perspective), kept within 1e-5..179.</summary>
    [SerializeField]
    public float fieldOfView { get => _fieldOfView; set => _fieldOfView = Mathf.Clamp(value, 1e-5f, 179f); }

    /// <summary>Whether the projection is orthographic.</summary>
    [SerializeField]
    public bool orthographic { get; set; }

    /// <summary>Half the height of the orthographic view volume, in world units.</summary>
    [SerializeField]
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Distance of the near clipping plane.</summary>
    [SerializeField]
    public float nearClipPlane { get => _near; set => _near = value; }

    /// <summary>Distance of the far clipping plane.</summary>
    [SerializeField]
    public float farClipPlane { get => _far; set => _far = value; }

    /// <summary>What the camera clears before drawing.</summary>
    [SerializeField]
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The colour cleared to.</summary>
    [SerializeField]
    public Color backgroundColor { get; set; } = new(0.192156866f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Layers the camera draws (bit n for layer n).</summary>
    [SerializeField]
    public int cullingMask { get; set; } = -1;

    /// <summary>Drawing order among cameras: lower depth draws first.</summary>
    [SerializeField]
    public float depth { get; set; }

    /// <summary>Part of the target drawn into, in 0..1 of its width and height (clamped there when used).</summary>
    [SerializeField]
    public Rect rect { get => _rect; set => _rect = value; }

    /// <summary>The texture drawn into instead of the screen, or null.</summary>
    [SerializeField]
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Width over height; follows the pixel rectangle until set, <see cref="ResetAspect"/> follows it again.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Lets <see cref="aspect"/> follow the pixel rectangle again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>Size in pixels of what the camera draws into: the target texture or the screen.</summary>
    public Vector2Int targetSize => targetTexture ? new Vector2Int(targetTexture!.width, targetTexture.height) : new Vector2Int(Screen.width, Screen.height);

    /// <summary>The drawn rectangle in pixels of the target; setting it sets <see cref="rect"/>.</summary>
    public Rect pixelRect
    {
        get
        {
            Vector2Int size = targetSize;
            float x0 = Mathf.Clamp01(_rect.xMin), y0 = Mathf.Clamp01(_rect.yMin);
            float x1 = Mathf.Clamp01(_rect.xMax), y1 = Mathf.Clamp01(_rect.yMax);
            return new Rect(x0 * size.x, y0 * size.y, (x1 - x0) * size.x, (y1 - y0) * size.y);
        }
        set
        {
            Vector2Int size = targetSize;
            _rect = new Rect(value.x / size.x, value.y / size.y, value.width / size.x, value.height / size.y);
        }
    }

    /// <summary>Width of <see cref="pixelRect"/> in whole pixels.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    /// <summary>Height of <see cref="pixelRect"/> in whole pixels.</summary>
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>World to camera space (right-handed, looking down -Z); the object's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Transform t = transform;
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        }
    }

    /// <summary>Camera space to world.</summary>
    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>Camera space to clip space, from the projection settings and <see cref="aspect"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (!orthographic) return Matrix4x4.Perspective(_fieldOfView, aspect, _near, _far);
            float h = _orthographicSize, w = h * aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, _near, _far);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in s_enabled)
                if (c && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The camera being drawn now (inside <see cref="Render"/> or the window's drawing), or null.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>Number of enabled cameras.</summary>
    public static int allCamerasCount => CountAlive();

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>(s_enabled.Count);
            foreach (Camera c in s_enabled) if (c) list.Add(c);
            return list.ToArray();
        }
    }

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras; returns how many were written.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        int n = 0;
        foreach (Camera c in s_enabled)
            if (c && n < cameras.Length) cameras[n++] = c;
        return n;
    }

    /// <summary>
    /// The enabled cameras in drawing order (ascending depth, then enabling order) into <paramref name="into"/>,
    /// without allocating once the list has grown.
    /// </summary>
    public static void GetCamerasInDrawOrder(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (Camera c in s_enabled) if (c) into.Add(c);
        // Insertion sort keeps equal depths in enabling order and allocates nothing.
        for (int i = 1; i < into.Count; i++)
        {
            Camera key = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > key.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = key;
        }
    }

    /// <summary>
    /// Draws this camera once now, into its target texture or the screen, through the graphics device; without
    /// a device (headless) a target texture is drawn on the CPU (mesh renderers, unlit) and the screen not at all.
    /// </summary>
    public void Render()
    {
        Camera? previous = current;
        current = this;
        try
        {
            if (Graphics.device is { } device) device.RenderCamera(this);
            else if (targetTexture is { } rt && rt) Rendering.SoftwareRasterizer.Render(this, rt);
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Whether the camera draws objects of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    private void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    private void OnDisable() => s_enabled.Remove(this);

    private static int CountAlive()
    {
        int n = 0;
        foreach (Camera c in s_enabled) if (c) n++;
        return n;
    }

    internal static void ResetState()
    {
        s_enabled.Clear();
        current = null;
    }
}
