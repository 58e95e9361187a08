using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>A beam from <see cref="point"/> to the first surface ahead of this object, or 5000 units
/// along its forward when nothing is there. It only draws.</summary>
public sealed class Laser : Component
{
    /// <summary>Beyond this the beam ends in the air.</summary>
    public const float OpenLength = 5000f;

    [NonCopied] private LineRenderer? lineRenderer;

    private RaycastHit hit;

    /// <summary>Where the beam starts.</summary>
    public Transform? point;

    protected override void Start() => lineRenderer = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (lineRenderer is null) return;
        if (point is not null) lineRenderer.SetPosition(0, point.position);
        var origin = transform.position;
        var forward = transform.forward;
        lineRenderer.SetPosition(1, Physics.Raycast(origin, forward, out hit) ? hit.point : origin + forward * OpenLength);
    }
}
