using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>Sends a projectile on its way: at start its body flies along the object's forward (which
/// the weapon has turned toward the aim point) at <see cref="speed"/>, whatever the frame time.</summary>
public sealed class ProjectileLaunch : Component
{
    /// <summary>Units per second.</summary>
    public float speed = 100f;

    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is { } body) body.velocity = transform.forward * speed;
    }
}
