using Engine;
using Engine.Physics;

namespace Tovrell;

/// <summary>
/// A first-person walker for an object with a character controller: "Mouse X" turns the object, "Mouse Y"
/// tilts the main camera, "Horizontal"/"Vertical" walk it (left shift doubles the speed), "Jump" kicks it up
/// and <see cref="OnJump"/> hops it. A hop ends in the first frame after it in which the controller stands on
/// the ground while no longer rising; that frame walks again.
/// </summary>
[RequireComponent(typeof(CharacterController))]
public class Gravity : MonoBehaviour
{
    public bool invertY;
    public float gravity = 0.5f;
    public float jumpHeight = 6f;
    public float _speed = 6f;
    public float _lookSpeed = 2f;
    public Vector3 _movement;
    public CharacterController? _controller;
    public bool _rising;
    public Vector3 moveDirection;

    private void Start() => _controller = GetComponent<CharacterController>();

    private void Update()
    {
        if (_controller is null || !Engine.Object.IsAlive(_controller)) return;
        float dt = Time.deltaTime;
        if (_rising)
        {
            if (!_controller.isGrounded || moveDirection.y > 0f)
            {
                moveDirection.y -= jumpHeight * dt;
                _controller.Move(moveDirection * dt);
                return;
            }
            _rising = false;
        }
        _movement = _controller.velocity;
        Look();
        Walk(dt);
        _movement += Physics.gravity * 2f * dt;
        if (_controller.isGrounded && Input.GetButtonDown("Jump")) _movement -= Physics.gravity;
        _controller.Move(_movement * dt);
    }

    private void Look()
    {
        Camera? camera = Camera.main;
        if (camera is null) return;
        float tilt = Input.GetAxis("Mouse Y") * _lookSpeed;
        camera.transform.Rotate(invertY ? tilt : -tilt, 0f, 0f);
    }

    private void Walk(float dt)
    {
        transform.Rotate(0f, Input.GetAxis("Mouse X") * _lookSpeed, 0f);
        float speed = Input.GetKey(KeyCode.LeftShift) ? _speed * 2f : _speed;
        Vector3 dir = transform.TransformDirection(new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"))) * speed;
        if (_controller!.isGrounded)
        {
            _movement.x = dir.x;
            _movement.z = dir.z;
        }
        else _movement += dir * 2f * dt;

        float y = _movement.y;
        var horizontal = new Vector3(_movement.x, 0f, _movement.z);
        if (horizontal.magnitude > speed) horizontal = horizontal.normalized * speed;
        _movement = new Vector3(horizontal.x, y * gravity, horizontal.z);
    }

    /// <summary>Starts a hop: from now on the object rises at <see cref="jumpHeight"/> and falls off by it per second.</summary>
    public void OnJump()
    {
        _rising = true;
        moveDirection = transform.TransformDirection(Vector3.zero) * _speed + new Vector3(0f, jumpHeight, 0f);
        if (_controller is not null && Engine.Object.IsAlive(_controller)) _controller.Move(_movement * Time.deltaTime);
    }
}
