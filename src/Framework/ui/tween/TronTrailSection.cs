using Engine;

namespace Tovrell;

/// <summary>One recorded place of a weapon trail: where, which way across the ribbon, and when.</summary>
public sealed class TronTrailSection
{
    public Vector3 point;
    public Vector3 upDir;
    public float time;

    public TronTrailSection() { }

    public TronTrailSection(Vector3 p, float t)
    {
        point = p;
        time = t;
    }
}
