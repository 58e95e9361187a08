using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Scenes;

/// <summary>Sways the hand (and whatever it holds) a little with the player's steps: side to side once a
/// stride and down at each footfall, faster when running, easing in and out as the player starts and
/// stops, still in the air and while the game is paused. The view itself never moves, only the hand.
/// Main thread only.</summary>
internal sealed class HandBob : Component
{
    /// <summary>Side-to-side and downward reach at walking pace, metres.</summary>
    public const float Sideways = 0.008f, Down = 0.012f;

    /// <summary>Strides a second at <see cref="WalkSpeed"/>, as long as the footsteps' (it dips at each).</summary>
    public const float StridesPerSecond = WalkSpeed / Footsteps.StrideMetres;

    /// <summary>The speed at which the sway is at its reach, metres a second; running sways more.</summary>
    public const float WalkSpeed = 4f;

    public CharacterController? body;

    [NonCopied] private Vector3 rest;
    [NonCopied] private float phase, weight;

    /// <summary>How far the hand is from where it rests now.</summary>
    public Vector3 Offset => transform.localPosition - rest;

    protected override void Start() => rest = transform.localPosition;

    protected override void LateUpdate()
    {
        float dt = GameTime.deltaTime;
        if (dt <= 0f) return;
        float speed = 0f;
        if (body is { isDestroyed: false, isGrounded: true } walker)
        {
            var velocity = walker.velocity;
            speed = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        }
        float pace = speed / WalkSpeed;
        // Eases in and out over about a fifth of a second.
        weight += (Math.Clamp(pace, 0f, 1.5f) - weight) * Math.Clamp(dt * 5f, 0f, 1f);
        phase = (phase + dt * MathF.Tau * StridesPerSecond * MathF.Max(pace, 0.5f)) % MathF.Tau;
        var offset = new Vector3(MathF.Sin(phase) * Sideways, -(1f - MathF.Cos(2f * phase)) * 0.5f * Down, 0f) * weight;
        // Standing still the hand stays put, so what it holds is not moved every frame for nothing.
        if (pace == 0f && weight < 1e-4f) offset = Vector3.Zero;
        var at = rest + offset;
        if (transform.localPosition != at) transform.localPosition = at;
    }
}
