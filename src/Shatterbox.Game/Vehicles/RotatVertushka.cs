using System.Numerics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Vehicles;

/// <summary>Spins a helicopter's two rotors: every frame <see cref="vertushka"/> turns by
/// <see cref="rotationSpeed"/> degrees about its local x axis, then <see cref="vertushka2"/> about its
/// local y axis; per frame, so the speed follows the frame rate. Main thread only.</summary>
public sealed class RotatVertushka : Component
{
    /// <summary>Turned about its local x axis.</summary>
    public GameObject? vertushka;

    /// <summary>Turned about its local y axis.</summary>
    public GameObject? vertushka2;

    /// <summary>Degrees per frame.</summary>
    public float rotationSpeed = 1f;

    protected override void Update()
    {
        if (SceneObject.IsAlive(vertushka)) vertushka!.transform.Rotate(new Vector3(rotationSpeed, 0f, 0f), Space.Self);
        if (SceneObject.IsAlive(vertushka2)) vertushka2!.transform.Rotate(new Vector3(0f, rotationSpeed, 0f), Space.Self);
    }
}
