using Engine;
using Engine.AI;
using Engine.Physics;

namespace Tovrell;

/// <summary>
/// A teleport pad on a trigger volume: the object tagged "Player" that stands on it for <see cref="stay_time"/>
/// seconds of physics steps is moved to <see cref="_target"/> plus <see cref="_offset"/> through its
/// <see cref="SceneRoleAni"/>, and then Lua hears of it through <see cref="transDelegate"/>. A player who stays on
/// is timed again only after leaving and entering.
/// </summary>
public class Transport : MonoBehaviour
{
    private const string PlayerTag = "Player";

    /// <summary>Destination marker.</summary>
    public GameObject? _target;
    public Vector3 _offset = new(0f, 0f, 2f);
    public GameObject? _loading;
    /// <summary>Seconds the player must stand on the pad.</summary>
    public float stay_time;
    /// <summary>Seconds stood so far.</summary>
    public float timer;
    /// <summary>The player is on the pad and the timer runs.</summary>
    public bool timer_open;
    /// <summary>The pad's effect, from its child "Particle System".</summary>
    public ParticleSystem? ps;
    public TransportFollower? transDelegate;

    /// <summary>Stores the Lua delegate called after a teleport.</summary>
    public void SetTransportDelegate(TransportFollower? transportDelegate) => transDelegate = transportDelegate;

    /// <summary>Enables or disables the navigation agent of <paramref name="obj"/> when it has one.</summary>
    public void EnableOrDisableNavmesh(GameObject? obj, bool isEnable)
    {
        if (!obj) return;
        NavMeshAgent? agent = obj!.GetComponent<NavMeshAgent>();
        if (agent) agent!.enabled = isEnable;
    }

    private void Start()
    {
        timer_open = false;
        timer = 0f;
        Transform? child = transform.Find("Particle System");
        ps = child ? child!.GetComponent<ParticleSystem>() : null;
        if (ps) ps!.Stop();
    }

    private void FixedUpdate()
    {
        if (timer_open) timer += Time.fixedDeltaTime;
    }

    private void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(PlayerTag)) return;
        timer_open = true;
        if (ps) ps!.Play();
    }

    private void OnTriggerStay(Collider other)
    {
        GameObject player = other.gameObject;
        // Once fired, the pad waits for the player to leave and come back.
        if (!player.CompareTag(PlayerTag) || !timer_open || timer < stay_time) return;
        if (!_target)
            throw new InvalidOperationException($"Transport pad \"{name}\" has no _target: set its destination marker.");
        SceneRoleAni role = player.GetComponent<SceneRoleAni>() is { } r && r ? r
            : throw new InvalidOperationException($"Transport pad \"{name}\": \"{player.name}\" is tagged Player but has no SceneRoleAni.");
        timer_open = false;
        timer = 0f;
        role.Transmit(_target!.transform.position + _offset);
        transDelegate?.Invoke();
    }

    private void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag(PlayerTag)) return;
        if (ps) ps!.Stop();
        timer_open = false;
        timer = 0f;
    }
}
