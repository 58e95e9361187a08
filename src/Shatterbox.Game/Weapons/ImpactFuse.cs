using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Demo;

namespace Shatterbox.Game.Weapons;

/// <summary>Sets off an explosive projectile (a mortar bomb, a grenade, a rocket) where it strikes: the
/// first contact stops its body on the contact point and switches on its <see cref="Explosive"/>, which
/// goes off on the next frame and removes the projectile. One that strikes nothing goes off in the air
/// after <see cref="maxFlightTime"/>. The charge is expected switched off on the template.</summary>
public sealed class ImpactFuse : Component
{
    /// <summary>The charge set off; the one on this object when unset.</summary>
    public Explosive? charge;

    /// <summary>Seconds of game time after which the charge goes off wherever the projectile is; 0 never.</summary>
    public float maxFlightTime = 8f;

    [NonCopied] private float age;
    [NonCopied] private bool lit;

    /// <summary>The charge has been switched on.</summary>
    public bool IsLit => lit;

    protected override void Start() => charge ??= GetComponent<Explosive>();

    protected override void Update()
    {
        if (lit || maxFlightTime <= 0f) return;
        age += GameTime.deltaTime;
        if (age > maxFlightTime) Light();
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    /// <summary>One contact of this projectile's body, seen from it.</summary>
    internal void OnContact(Collision collision)
    {
        if (lit) return;
        if (GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
        if (collision.contactCount > 0) transform.position = collision.GetContact(0).point;
        Light();
    }

    private void Light()
    {
        lit = true;
        charge ??= GetComponent<Explosive>();
        if (charge is { isDestroyed: false }) charge.enabled = true;
    }
}
