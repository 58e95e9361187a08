using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Characters;

/// <summary>Walks the <see cref="CharacterController"/> on its own object: the "Horizontal" and
/// "Vertical" axes move it along the object's yaw, Left Shift held runs, "Jump" on the ground jumps,
/// and gravity pulls it down. With <see cref="MobileInput.isMobile"/> on it reads the touch controls
/// instead. Runs in game time; disabled, it moves nothing at all (the body hangs where it is until
/// enabled again). Main thread only.</summary>
public sealed class FirstPersonMovement : Component
{
    /// <summary>Units per second walking.</summary>
    public float walkSpeed = 4f;

    /// <summary>Units per second while running.</summary>
    public float runSpeed = 8f;

    /// <summary>Upward speed a jump starts with, units per second (with the default gravity about
    /// 0.9 units high).</summary>
    public float jumpSpeed = 6f;

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float gravity = 20f;

    /// <summary>Falling never gets faster than this, units per second.</summary>
    private const float TerminalSpeed = 60f;

    /// <summary>The downward speed kept while on the ground, so every frame's move presses the
    /// capsule onto the ground and notices when it is gone.</summary>
    private const float GroundedFallSpeed = 1f;

    [NonCopied] private CharacterController? controller;
    [NonCopied] private bool warned;
    private float verticalSpeed;

    /// <summary>Current upward speed in units per second (negative while falling).</summary>
    public float verticalVelocity => verticalSpeed;

    protected override void OnEnable() => verticalSpeed = 0;

    /// <summary>Drops the fall or jump in progress, for a body just put somewhere else.</summary>
    public void StopFalling() => verticalSpeed = 0;

    protected override void Update()
    {
        if (controller is null || controller.isDestroyed) controller = GetComponent<CharacterController>();
        if (controller is null)
        {
            if (!warned) Log.Warning($"{this}: no CharacterController on the object; nothing moves.", this);
            warned = true;
            return;
        }
        if (!controller.isActiveAndEnabled) return;
        float dt = GameTime.deltaTime;

        Vector2 input;
        bool running, jump;
        if (MobileInput.isMobile)
        {
            input = MobileInput.moveAxis;
            running = MobileInput.runHeld;
            jump = MobileInput.jumpPressed;
            MobileInput.jumpPressed = false;
        }
        else
        {
            input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            running = Input.GetKey(KeyCode.LeftShift);
            jump = Input.GetButtonDown("Jump");
        }
        if (input.LengthSquared() > 1) input = Vector2.Normalize(input);

        Vector3 forward = Level(transform.forward), right = Level(transform.right);
        Vector3 walk = (right * input.X + forward * input.Y) * (running ? runSpeed : walkSpeed);

        if (controller.isGrounded)
        {
            if (verticalSpeed < 0) verticalSpeed = -GroundedFallSpeed;
            if (jump) verticalSpeed = jumpSpeed;
        }
        verticalSpeed = MathF.Max(verticalSpeed - gravity * dt, -TerminalSpeed);

        var flags = controller.Move((walk + Vector3.UnitY * verticalSpeed) * dt);
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0) verticalSpeed = 0;
        if (controller.isGrounded && verticalSpeed < 0) verticalSpeed = -GroundedFallSpeed;
    }

    /// <summary>The direction along the ground (y dropped), unit length; zero when looking straight up or down.</summary>
    private static Vector3 Level(Vector3 direction)
    {
        direction.Y = 0;
        float length = direction.Length();
        return length > 1e-6f ? direction / length : Vector3.Zero;
    }
}
