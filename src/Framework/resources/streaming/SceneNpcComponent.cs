/*
 * Start readies the agent and records the home position. Update returns early while path distance
 * remains. On arrival it plays idle once, then rolls each frame for the next walk.
 */
using Engine;
using Engine.AI;
using Engine.Animation;
using Random = Engine.Random;

/// <summary>Lets a streamed NPC wander: now and then it walks to a random point of the square around its start.</summary>
public class SceneNpcComponent : MonoBehaviour
{
    public float posRange = 3f;
    public float moveSpeed = 0.8f;
    private Vector3 _startPosition;
    private bool _walking;
    private NavMeshAgent? _agent;

    private void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        if (!_agent)
            _agent = gameObject.AddComponent<NavMeshAgent>();
        _agent!.speed = moveSpeed;
        _startPosition = transform.position;
    }

    private void Update()
    {
        if (_agent && _agent!.remainingDistance > 0f)
            return;
        if (_walking)
        {
            Play("idle");
            _walking = false;
        }
        // One chance in 1000 per resting frame, so the average pause depends on frame rate: about
        // 17 seconds at 60 frames per second.
        if (Random.Range(0, 1000) != 999)
            return;
        _agent = GetComponent<NavMeshAgent>();
        if (!_agent)
            throw new Exception("player is not agent");
        float dx = Random.Range(-posRange, posRange);
        float dz = Random.Range(-posRange, posRange);
        // Offsets from the start, not the current position, keep repeated walks from drifting
        // away.
        _agent!.destination = _startPosition + new Vector3(dx, 0f, dz);
        _walking = true;
        Play("walk");
    }

    private void Play(string state)
    {
        Animator? animator = GetComponent<Animator>();
        if (animator)
            animator!.Play(state, -1);
    }
}
