using Engine;

/// <summary>Turns its object toward <see cref="target"/> every frame, world up as up; without a target, nothing.</summary>
public class LookAt : MonoBehaviour
{
    public Transform? target;

    private void Update()
    {
        if (Engine.Object.IsAlive(target)) transform.LookAt(target!.position, Vector3.up);
    }
}
