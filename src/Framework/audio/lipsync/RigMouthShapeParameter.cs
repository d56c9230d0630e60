using Engine;

/// <summary>Marks a rig model parameter that takes the mouth shape written by <see cref="RigMouthController"/>.</summary>
public class RigMouthShapeParameter : MonoBehaviour
{
}
