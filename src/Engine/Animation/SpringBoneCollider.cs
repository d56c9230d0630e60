namespace Engine.Animation;

/// <summary>
/// A sphere that the particles of spring bones keep out of: <see cref="center"/> in the object's space and
/// <see cref="radius"/> scaled by the object's largest scale. Disabled colliders are ignored.
/// </summary>
public sealed class SpringBoneCollider : Behaviour
{
    /// <summary>The sphere's centre in the object's own space.</summary>
    public Vector3 center;

    /// <summary>The sphere's radius before the object's scale.</summary>
    public float radius = 0.5f;

    /// <summary>Moves <paramref name="position"/> (a particle of radius <paramref name="particleRadius"/>) out of the sphere; true when it was inside.</summary>
    internal bool PushOut(ref Vector3 position, float particleRadius)
    {
        Vector3 s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z))) + particleRadius;
        if (!(r > 0f)) return false;
        Vector3 c = transform.TransformPoint(center);
        Vector3 d = position - c;
        float sq = d.sqrMagnitude;
        if (sq >= r * r) return false;
        float len = MathF.Sqrt(sq);
        // A particle exactly at the centre has no way out of its own; it leaves upwards.
        position = len > 1e-12f ? c + d * (r / len) : c + Vector3.up * r;
        return true;
    }
}
