namespace Engine;

/// <summary>
/// A light: directional (along the object's forward axis) or point (from the object's position up to
/// <see cref="range"/>), with colour and intensity. Enabled lights on active objects are listed for drawing.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_active = new();

    /// <summary>Directional or point.</summary>
    [SerializeField]
    public LightType type { get; set; } = LightType.Point;

    /// <summary>Colour of the light.</summary>
    [SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>Brightness multiplier.</summary>
    [SerializeField]
    public float intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    [SerializeField]
    public float range { get; set; } = 10f;

    /// <summary>Cone angle of a spot light in degrees.</summary>
    [SerializeField]
    public float spotAngle { get; set; } = 30f;

    /// <summary>Layers the light lights.</summary>
    [SerializeField]
    public int cullingMask { get; set; } = -1;

    /// <summary>The shadows flag (recorded; drawing casts none).</summary>
    [SerializeField]
    public LightShadows shadows { get; set; } = LightShadows.None;

    /// <summary>Fills <paramref name="into"/> with the enabled lights on active objects, in enabling order.</summary>
    public static void GetActiveLights(List<Light> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (Light l in s_active) if (l) into.Add(l);
    }

    /// <summary>The enabled lights on active objects, as an array.</summary>
    public static Light[] GetLights(LightType type, int layer)
    {
        var list = new List<Light>();
        foreach (Light l in s_active) if (l && l.type == type && (l.cullingMask & (1 << layer)) != 0) list.Add(l);
        return list.ToArray();
    }

    private void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    private void OnDisable() => s_active.Remove(this);

    internal static void ResetState() => s_active.Clear();
}
