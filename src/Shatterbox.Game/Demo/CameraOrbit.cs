using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Demo;

/// <summary>Circles the camera around <see cref="target"/> at <see cref="distance"/> while the primary
/// button is dragged outside the interface, always facing the target. Runs after every per-frame handler,
/// so it sees the target where this frame left it. Stays put while <see cref="controller"/> is in item
/// mode (a click then throws or places an item). Main thread only.</summary>
public sealed class CameraOrbit : Component
{
    private const float degreesToRadians = 0.017453292f;

    public Transform? target;

    /// <summary>Degrees per unit of "Mouse X" / "Mouse Y".</summary>
    public float rotationSpeed = 5f;

    public float distance = 5f;

    public float minVerticalAngle = -80f;

    public float maxVerticalAngle = 80f;

    public SphereHit? controller;

    [NonCopied] private float currentRotationX;
    [NonCopied] private float currentRotationY;

    protected override void Start()
    {
        if (target is not null) Place(target);
    }

    protected override void LateUpdate()
    {
        if (target is null || target.isDestroyed)
        {
            Log.Warning("Target not set for CameraOrbit script!", this);
            return;
        }
        if (controller is { inItemMode: true }) return;
        if (!Input.GetMouseButton(0) || UIInput.IsPointerOverUI()) return;
        currentRotationX -= Input.GetAxis("Mouse Y") * rotationSpeed;
        currentRotationY += Input.GetAxis("Mouse X") * rotationSpeed;
        currentRotationX = Math.Clamp(currentRotationX, minVerticalAngle, maxVerticalAngle);
        Place(target);
    }

    private void Place(Transform orbitTarget)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(currentRotationY * degreesToRadians, currentRotationX * degreesToRadians, 0f);
        transform.position = orbitTarget.position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        transform.LookAt(orbitTarget.position);
    }
}
