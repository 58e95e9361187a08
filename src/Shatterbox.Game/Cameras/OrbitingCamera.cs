using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Cameras;

/// <summary>Circles a point at a fixed distance and height, always looking at it.</summary>
public sealed class OrbitingCamera : Component
{
    public Vector3 target = Vector3.Zero;
    public float distance = 12f;
    public float height = 6f;

    /// <summary>Degrees per second of game time.</summary>
    public float speed = 10f;

    public float angle = 30f;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        angle = (angle + speed * GameTime.deltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        float radians = angle * MathF.PI / 180f;
        transform.position = target + new Vector3(MathF.Sin(radians) * distance, height, MathF.Cos(radians) * distance);
        transform.LookAt(target, Vector3.UnitY);
    }
}
