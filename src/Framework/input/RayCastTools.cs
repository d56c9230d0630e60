using Engine;

/// <summary>Holds one shared array of four corner points for the scripts; it has no operations of its own.</summary>
public class RayCastTools : MonoBehaviour
{
    [ProcessCache] private static readonly Vector3[] fourCorners = new Vector3[4];
}
