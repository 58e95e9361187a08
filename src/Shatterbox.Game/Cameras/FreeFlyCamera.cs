using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Cameras;

/// <summary>A camera flown with W/A/S/D (Q/E or Space/Ctrl down and up) while the right mouse button
/// or the left button is held, or after a click locks the cursor; Escape releases it. Shift flies
/// faster. Moves in real time, so it keeps working while the game is paused.</summary>
public sealed class FreeFlyCamera : Component
{
    public float speed = 12f;
    public float fastMultiplier = 4f;

    /// <summary>Degrees per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public float lookSensitivity = 2.5f;

    /// <summary>Lock the cursor on the first click, as a first-person view expects.</summary>
    public bool lockOnClick = true;

    private float yaw;
    private float pitch;

    public bool isFlying => Cursor.lockState == CursorLockMode.Locked;

    private bool begun;

    protected override void Start()
    {
        ReadAngles();
        begun = true;
    }

    /// <summary>Enabled again after something else turned the camera, it flies on from where it looks now.</summary>
    protected override void OnEnable()
    {
        if (begun) ReadAngles();
    }

    private void ReadAngles()
    {
        var euler = transform.eulerAngles;
        yaw = euler.Y;
        pitch = euler.X > 180f ? euler.X - 360f : euler.X;
    }

    protected override void Update()
    {
        if (lockOnClick && !isFlying && Input.GetMouseButtonDown(0)) SetFlying(true);
        if (isFlying && Input.GetKeyDown(KeyCode.Escape)) SetFlying(false);
        bool looking = isFlying || Input.GetMouseButton(1);
        if (looking)
        {
            yaw += Input.GetAxisRaw("Mouse X") * lookSensitivity;
            pitch = Math.Clamp(pitch - Input.GetAxisRaw("Mouse Y") * lookSensitivity, -89f, 89f);
            transform.rotation = Rotations.Euler(pitch, yaw, 0f);
        }

        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += transform.forward;
        if (Input.GetKey(KeyCode.S)) move -= transform.forward;
        if (Input.GetKey(KeyCode.D)) move += transform.right;
        if (Input.GetKey(KeyCode.A)) move -= transform.right;
        if (Input.GetKey(KeyCode.E) || Input.GetKey(KeyCode.Space)) move += Vector3.UnitY;
        if (Input.GetKey(KeyCode.Q) || Input.GetKey(KeyCode.LeftControl)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float step = speed * (Input.GetKey(KeyCode.LeftShift) ? fastMultiplier : 1f) * GameTime.unscaledDeltaTime;
        transform.position += Vector3.Normalize(move) * step;
    }

    protected override void OnDisable()
    {
        if (isFlying) SetFlying(false);
    }

    private static void SetFlying(bool flying)
    {
        Cursor.lockState = flying ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !flying;
    }
}
