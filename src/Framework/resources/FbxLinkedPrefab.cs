using Engine;

namespace Tovrell;

/// <summary>Marks a template linked to its model file; it has no behaviour, and exists so that templates carrying it load.</summary>
public class FbxLinkedPrefab : MonoBehaviour
{
}
