using System.Numerics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Vehicles;

/// <summary>Spins four wheels of a car that is not simulated: every frame each turns by
/// <see cref="rotationSpeed"/> degrees about its own local x axis (its axle), so the speed follows the
/// frame rate. Main thread only.</summary>
public sealed class WheelsRotat : Component
{
    public GameObject? wheelsFl;
    public GameObject? wheelsFr;
    public GameObject? wheelsRl;
    public GameObject? wheelsRr;

    /// <summary>Degrees per frame.</summary>
    public float rotationSpeed = 1f;

    protected override void Update()
    {
        Turn(wheelsFl);
        Turn(wheelsFr);
        Turn(wheelsRl);
        Turn(wheelsRr);
    }

    private void Turn(GameObject? wheel)
    {
        if (SceneObject.IsAlive(wheel)) wheel!.transform.Rotate(new Vector3(rotationSpeed, 0f, 0f), Space.Self);
    }
}
