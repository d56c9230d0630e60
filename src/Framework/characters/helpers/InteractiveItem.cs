using Engine;

namespace Tovrell;

/// <summary>
/// Marks a scene object as interactive: at start it moves to the layer "interactiveItem". The fields are the
/// interaction's data, read and written by the scripts.
/// </summary>
public class InteractiveItem : MonoBehaviour
{
    /// <summary>The layer the scene set-up must name.</summary>
    public const string LayerName = "interactiveItem";

    private static bool s_warnedMissingLayer;

    public int InteractiveItemId;
    public string? InteractiveBonePath;
    public Transform? StartPoint;
    public Transform? BlindPoint;
    public Transform? EndPoint;
    public bool ActionIsBeing;

    internal static void ResetState() => s_warnedMissingLayer = false;

    private void Start()
    {
        int layer = LayerMask.NameToLayer(LayerName);
        // Without the named layer the look-up gives -1, which no object can take: keep the layer it has.
        if (layer >= 0) gameObject.layer = layer;
        else if (!s_warnedMissingLayer)
        {
            s_warnedMissingLayer = true;
            Debug.LogWarning($"InteractiveItem: no layer is named \"{LayerName}\"; interactive items keep their own layer");
        }
        Debug.Log("----");
    }
}
