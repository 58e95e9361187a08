using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Scenes;

/// <summary>Flies its object round a circle at a fixed height, nose first (the helicopter's nose is its
/// local +x), bobbing gently; in game time, so it hangs still while the game is paused, and so does its
/// rotor sound.</summary>
internal sealed class HelicopterPatrol : Component
{
    public Vector3 center;
    public float radius = 40f;
    public float height = 28f;

    /// <summary>Degrees of the circle per second of game time; positive flies anticlockwise seen from above.</summary>
    public float speed = 8f;

    public float angle;

    public AudioSource? rotorSound;

    protected override void Start() => Place();

    protected override void Update()
    {
        bool paused = GameTime.timeScale == 0f;
        if (rotorSound is { } sound)
        {
            if (paused && sound.isPlaying) sound.Pause();
            else if (!paused && !sound.isPlaying) sound.UnPause();
        }
        if (paused) return;
        angle = (angle + speed * GameTime.deltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        float a = angle * Rotations.DegreesToRadians;
        var offset = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
        float bob = MathF.Sin(GameTime.time * 0.7f) * 0.6f;
        // Flying anticlockwise, the direction of travel is the tangent (−sin, 0, cos); the nose dips into it.
        var travel = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * MathF.Sign(speed == 0 ? 1 : speed);
        float heading = MathF.Atan2(-travel.Z, travel.X) * Rotations.RadiansToDegrees;
        transform.SetPositionAndRotation(center + offset + Vector3.UnitY * (height + bob), Rotations.Euler(0f, heading, -5f));
    }
}
