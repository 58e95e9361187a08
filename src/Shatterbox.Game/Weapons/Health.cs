using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>Hit points of a target that projectiles damage. No healing and no upper clamp; a target that
/// is not removed on death dies again on every later hit.</summary>
public sealed class Health : Component
{
    public float startHealth;

    /// <summary>Carried with the template; nothing reads it.</summary>
    public float maxHealth;

    /// <summary>Spawned at the target on death, for <see cref="timeToDestroyInsta"/> seconds.</summary>
    public GameObject? instantiateOnDie;

    public float timeToDestroyInsta = 2f;

    public bool destroyOnDie;

    /// <summary>Spawned at the target on a hit it survives, for <see cref="timeToDestroyInstaHit"/> seconds.</summary>
    public GameObject? instantiateOnHit;

    public float timeToDestroyInstaHit = 2f;

    private float health;

    /// <summary>Current hit points.</summary>
    public float currentHealth => health;

    protected override void Start() => health = startHealth;

    public void Damage(float amount)
    {
        health -= amount;
        if (health <= 0f)
        {
            Die();
            return;
        }
        if (instantiateOnHit is not null)
        {
            Destroy(Instantiate(instantiateOnHit, transform.position, transform.rotation), timeToDestroyInstaHit);
        }
    }

    public void Die()
    {
        if (instantiateOnDie is not null)
        {
            Destroy(Instantiate(instantiateOnDie, transform.position, transform.rotation), timeToDestroyInsta);
        }
        if (destroyOnDie) Destroy(gameObject);
    }
}
