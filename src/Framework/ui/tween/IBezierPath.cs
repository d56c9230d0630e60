using Engine;

namespace Tovrell;

/// <summary>A path a Bezier tween moves its target along, from t = 0 to t = 1.</summary>
public interface IBezierPath
{
    Vector3 GetPointAtTime(float t);
}
