using Engine;

/// <summary>Puts the moon far out along its parent's forward axis at its size.</summary>
public class MoonController : MonoBehaviour
{
    public float distance = 1000f;
    public float scale = 15f;

    private void Start()
    {
        Vector3 local = transform.localPosition;
        transform.localPosition = new Vector3(local.x, local.y, distance);
        transform.localScale = new Vector3(scale, scale, scale);
    }
}
