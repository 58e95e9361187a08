using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;

namespace Shatterbox.Engine.Characters;

/// <summary>Mouse look for a first-person player: moving the mouse sideways turns <see cref="body"/>
/// about the world's up axis, moving it up and down tilts <see cref="cameraTransform"/> within
/// <see cref="minPitch"/>…<see cref="maxPitch"/>. A click locks and hides the cursor, Escape releases
/// it, and the view turns only while it is locked. With <see cref="MobileInput.isMobile"/> on it
/// turns by <see cref="MobileInput.lookDelta"/> instead and leaves the cursor alone. Runs in real
/// frames, so it keeps turning while the game is paused. Main thread only.</summary>
public sealed class CameraLook : Component
{
    /// <summary>What turns left and right: normally the player object. Null: this object.</summary>
    public Transform? body;

    /// <summary>What tilts up and down: normally the camera, a child of <see cref="body"/>. Null (or
    /// the body itself): the body both turns and tilts.</summary>
    public Transform? cameraTransform;

    /// <summary>Degrees per unit of the "Mouse X"/"Mouse Y" axes, which count a tenth of a unit per
    /// pixel (<see cref="Input.MouseAxisScale"/>): the default turns 0.2 degrees per pixel.</summary>
    public float sensitivity = 2f;

    /// <summary>The farthest tilt up, degrees (negative: the engine's pitch grows looking down).</summary>
    public float minPitch = -85f;

    /// <summary>The farthest tilt down, degrees.</summary>
    public float maxPitch = 85f;

    /// <summary>Moving the mouse up tilts the view down.</summary>
    public bool invertY;

    private float pitch;
    private float yaw;
    [NonCopied] private bool lockedCursor;

    /// <summary>Set once the angles have been read from the transforms, at the first frame after
    /// being enabled (so fields assigned after adding the component count).</summary>
    [NonCopied] private bool synced;

    /// <summary>The current tilt in degrees, positive looking down.</summary>
    public float currentPitch => pitch;

    private Transform Body => body ?? transform;

    private bool TiltsBody => cameraTransform is null || cameraTransform == Body;

    protected override void OnEnable() => synced = false;

    protected override void Update()
    {
        if (!synced)
        {
            pitch = Signed((TiltsBody ? Body.eulerAngles : cameraTransform!.localEulerAngles).X);
            yaw = Body.eulerAngles.Y;
            synced = true;
        }
        Vector2 delta;
        if (MobileInput.isMobile)
        {
            delta = MobileInput.lookDelta;
            MobileInput.lookDelta = Vector2.Zero;
        }
        else
        {
            // The cursor's state is the truth: a menu that frees it stops the look too.
            bool locked = Cursor.lockState == CursorLockMode.Locked;
            // A click on the interface is the interface's: it does not catch the mouse.
            if (!locked && Input.GetMouseButtonDown(0) && !UIInput.IsPointerOverUI()) SetCursorLocked(locked = true);
            else if (locked && Input.GetKeyDown(KeyCode.Escape)) SetCursorLocked(locked = false);
            delta = locked ? new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) : Vector2.Zero;
        }

        float turn = delta.X * sensitivity;
        float tilt = delta.Y * sensitivity * (invertY ? 1 : -1);
        pitch = Math.Clamp(pitch + tilt, MathF.Min(minPitch, maxPitch), MathF.Max(minPitch, maxPitch));
        if (TiltsBody)
        {
            yaw += turn;
            Body.rotation = Rotations.Euler(pitch, yaw, 0);
            return;
        }
        if (turn != 0) Body.rotation = Rotations.Euler(0, turn, 0) * Body.rotation;
        cameraTransform!.localRotation = Rotations.Euler(pitch, 0, 0);
    }

    /// <summary>A cursor this component locked is released when it stops.</summary>
    protected override void OnDisable()
    {
        if (lockedCursor && Cursor.lockState == CursorLockMode.Locked) SetCursorLocked(false);
        lockedCursor = false;
    }

    private void SetCursorLocked(bool locked)
    {
        lockedCursor = locked;
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !locked;
    }

    /// <summary>An angle in [0, 360) as −180…180.</summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
