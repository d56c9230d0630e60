using System.Text;
using Engine;

/// <summary>
/// A drawing of the skeletons under an object for the editor's scene view: a line from each bone to its
/// parent, red or grey for bones named "Bip…", and a count of bones per skinned renderer in <see cref="stats"/>.
/// Nothing calls it in a player build.
/// </summary>
public class DrawBones : MonoBehaviour
{
    private const float BoneRadius = 0.005f;

    public string stats = string.Empty;

    /// <summary>Draws the skeletons into the debug view and rebuilds <see cref="stats"/>.</summary>
    public void DrawSkeletons()
    {
        var text = new StringBuilder();
        foreach (SkinnedMeshRenderer renderer in GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            Transform?[] bones = renderer.bones;
            foreach (Transform? bone in bones)
            {
                if (bone?.parent is not { } parent) continue;
                Color color = bone.name.StartsWith("Bip", StringComparison.Ordinal) ? Color.grey : Color.red;
                Debug.DrawLine(bone.position, parent.position, color);
                DrawSphere(bone.position, color);
            }
            text.Append("Bones:").Append(bones.Length).Append('\t').Append(renderer.name).Append('\n');
        }
        stats = text.ToString();
    }

    // The debug view draws lines only: a bone's sphere is its three diameters.
    private static void DrawSphere(Vector3 centre, Color color)
    {
        Debug.DrawLine(centre - Vector3.right * BoneRadius, centre + Vector3.right * BoneRadius, color);
        Debug.DrawLine(centre - Vector3.up * BoneRadius, centre + Vector3.up * BoneRadius, color);
        Debug.DrawLine(centre - Vector3.forward * BoneRadius, centre + Vector3.forward * BoneRadius, color);
    }
}
