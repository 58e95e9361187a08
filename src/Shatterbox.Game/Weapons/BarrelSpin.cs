using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Weapons;

/// <summary>Turns a barrel cluster about its own forward axis as fast as the weapon is wound up: full
/// speed once the heat reaches the active mode's spin-up, slowing down as it cools.</summary>
public sealed class BarrelSpin : Component
{
    public Weapon? weapon;

    /// <summary>Degrees per second at full spin.</summary>
    public float fullSpeed = 1800f;

    private float speed;

    protected override void Update()
    {
        if (weapon is null || weapon.shotTypes.Count == 0) return;
        var mode = weapon.activeShotType;
        float windUp = mode.delayToStart > 0f ? Math.Clamp(weapon.timeShoting / mode.delayToStart, 0f, 1f) : (weapon.timeStopShoting > 0f ? 1f : 0f);
        float dt = GameTime.deltaTime;
        speed += (windUp * fullSpeed - speed) * Math.Clamp(6f * dt, 0f, 1f);
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * dt * MathF.PI / 180f);
    }
}
