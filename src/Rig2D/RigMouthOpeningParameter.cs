using Engine;

namespace Rig2D;

/// <summary>Marks the <see cref="RigParameter"/> on the same object as one that opens the mouth.</summary>
public class RigMouthOpeningParameter : MonoBehaviour
{
}
