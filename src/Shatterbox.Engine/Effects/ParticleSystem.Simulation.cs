/*
 * Moves a particle system forward one step at a time and turns its live particles into vertices.
 * Simulate first ages and moves existing particles, then emits new ones from bursts and the rate,
 * and last decides whether the system has finished and its stop action runs. AddTo only reads the
 * result, blending colour and size by age and converting local positions to world space. All steps
 * share one packed array whose first count entries are alive, so its order changes as particles
 * die.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Effects;

// Per-instance state and the once-per-frame step: age and move, emit, then the stop check.
public sealed partial class ParticleSystem
{
    // Shared by every system: the render module turns one system at a time into vertices.
    private static ParticleVertex[] drawScratch = new ParticleVertex[256];

    // Live particles are kept first, [0, count); a dead one is replaced by the last.
    [NonCopied] private Particle[] particles = [];
    [NonCopied] private int count;
    [NonCopied] private bool playing;
    /// <summary>
    /// Goes false at the end of a non-looping cycle, while playing stays true until the last
    /// particle has died.
    /// </summary>
    [NonCopied] private bool emitting;
    [NonCopied] private bool stopActionDue;
    [NonCopied] private float cycleTime;
    /// <summary>
    /// Index of the first burst not yet emitted in the current cycle.
    /// </summary>
    [NonCopied] private int nextBurst;
    /// <summary>
    /// Fraction of a particle the rate still owes, carried between steps and cycles.
    /// </summary>
    [NonCopied] private float emissionDebt;

    /// <summary>Advances the system by <paramref name="deltaTime"/> game seconds. A step of 0
    /// changes nothing but may still run a due stop action.</summary>
    internal void Simulate(float deltaTime)
    {
        if (deltaTime > 0f)
        {
            // Runs before emission so that particles born in this step are not aged or moved until
            // the next one.
            if (count > 0) Advance(deltaTime);
            if (emitting) RunEmission(deltaTime);
        }
        if (playing && !emitting && count == 0) playing = false;
        if (stopActionDue && !playing && count == 0)
        {
            // Cleared before the action runs, so one arming triggers it once.
            stopActionDue = false;
            if (stopActionValue == ParticleSystemStopAction.Destroy) SceneObject.Destroy(gameObject);
        }
    }

    private void Advance(float deltaTime)
    {
        Vector3 gravity = Physics.Physics.gravity * gravityValue;
        // Gravity is a world vector, so for local simulation it is turned into the object's frame;
        // the object's scale is not undone.
        if (spaceValue == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(transform.rotation));
        Vector3 deltaVelocity = gravity * deltaTime;
        var live = particles.AsSpan();
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref live[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i stays put so that the moved one is
                // also aged in this step.
                p = live[--count];
                continue;
            }
            // Velocity changes before position: from rest, with gravity -10 and a step of 0.1,
            // velocity becomes -1 and the particle moves -0.1 at once.
            p.Velocity += deltaVelocity;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
    }

    private void RunEmission(float deltaTime)
    {
        float remaining = deltaTime;
        // A frame longer than several cycles emits at most two cycles' worth; the rest would die
        // before they were seen anyway.
        if (loop && remaining > 2f * durationValue) remaining = 2f * durationValue;
        while (remaining > 0f)
        {
            float toCycleEnd = durationValue - cycleTime;
            bool reachesEnd = remaining >= toCycleEnd;
            float step = reachesEnd ? toCycleEnd : remaining;
            // At a cycle's end this takes the exact duration instead of a sum, so rounding cannot
            // skip a burst timed right at the end.
            float end = reachesEnd ? durationValue : cycleTime + step;
            int due = 0;
            // Stops at the first burst later than end, so the list must be in ascending time
            // order; a later one placed first would hold back those behind it.
            while (nextBurst < burstList.Length && burstList[nextBurst].time <= end)
            {
                due += burstList[nextBurst].count;
                nextBurst++;
            }
            // With a rate of 10 and steps of 0.016, each step adds 0.16; the seventh reaches 1.12,
            // emits one particle and keeps 0.12.
            emissionDebt += rateValue * step;
            int fromRate = (int)emissionDebt;
            emissionDebt -= fromRate;
            EmitParticles(due + fromRate);
            cycleTime = end;
            remaining -= step;
            if (!reachesEnd) break;
            if (!loop)
            {
                emitting = false;
                break;
            }
            cycleTime = 0f;
            nextBurst = 0;
        }
    }

    private void EmitParticles(int emitCount)
    {
        // Particles beyond the maximum are dropped, not postponed: their burst and debt are
        // already used up.
        int room = maxParticlesValue - count;
        if (emitCount > room) emitCount = room;
        if (emitCount <= 0) return;
        // Must come before the span is taken, since resizing replaces the array.
        if (particles.Length < maxParticlesValue) Array.Resize(ref particles, maxParticlesValue);

        bool world = spaceValue == ParticleSystemSimulationSpace.World;
        Matrix4x4 toWorld = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        // Directions get the rotation only, so the object's scale moves start points but does not
        // change speeds.
        Quaternion rotation = world ? transform.rotation : Quaternion.Identity;
        var live = particles.AsSpan();
        for (int n = 0; n < emitCount; n++)
        {
            SampleShape(shapeValue, out Vector3 position, out Vector3 direction);
            ref Particle p = ref live[count++];
            p.Position = world ? Vector3.Transform(position, toWorld) : position;
            // Each non-constant range draws from the shared random sequence, so reordering these
            // samples changes the results for a given sequence.
            p.Velocity = (world ? Vector3.Transform(direction, rotation) : direction) * speedValue.Sample();
            p.Lifetime = lifetimeValue.Sample();
            p.Size = sizeValue.Sample();
            p.Color = startColor.Sample();
            p.Age = 0f;
        }
    }

    /// <summary>A start point and unit direction in the system's local frame.</summary>
    private static void SampleShape(in ParticleShape shape, out Vector3 position, out Vector3 direction)
    {
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Cone:
            {
                float azimuth = EngineRandom.value * MathF.Tau;
                float cosAz = MathF.Cos(azimuth), sinAz = MathF.Sin(azimuth);
                float maxAngle = shape.angle * (MathF.PI / 180f);
                float tilt;
                if (shape.radius > 0f)
                {
                    // Uniform over the disc; the direction tilts with the distance from the axis.
                    float fraction = MathF.Sqrt(EngineRandom.value);
                    // A draw of 0.25 gives fraction 0.5: half the radius and half the maximum
                    // angle, with a quarter of the disc's area inside.
                    position = new Vector3(cosAz, sinAz, 0f) * (fraction * shape.radius);
                    tilt = maxAngle * fraction;
                }
                else
                {
                    // Uniform over the cap of directions within the angle.
                    position = Vector3.Zero;
                    // For an angle of 90 degrees, a draw of 0.5 gives a cosine of 0.5, a tilt of
                    // 60 degrees. The clamp below keeps rounding from handing Acos a value outside
                    // its domain.
                    float cosTilt = 1f - EngineRandom.value * (1f - MathF.Cos(maxAngle));
                    tilt = MathF.Acos(Math.Clamp(cosTilt, -1f, 1f));
                }
                float sinTilt = MathF.Sin(tilt);
                direction = new Vector3(sinTilt * cosAz, sinTilt * sinAz, MathF.Cos(tilt));
                return;
            }
            default:
            {
                direction = EngineRandom.onUnitSphere;
                // Folded before the position is derived, so start point and direction share the +Z
                // half.
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere) direction.Z = MathF.Abs(direction.Z);
                // The cube root fills the volume evenly: a draw of 0.125 lands at half the radius,
                // which encloses an eighth of the ball.
                position = direction * (shape.radius * MathF.Cbrt(EngineRandom.value));
                return;
            }
        }
    }

    /// <summary>Adds the live particles to the frame in world space, with colour and size over lifetime applied.</summary>
    internal void AddTo(RenderFrame frame)
    {
        if (count == 0) return;
        // At least doubles to limit reallocations, so 300 particles grow 256 to 512; old contents
        // need no copy because the used part is rewritten below.
        if (drawScratch.Length < count) drawScratch = new ParticleVertex[Math.Max(count, drawScratch.Length * 2)];
        bool local = spaceValue == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var colorFade = colorOverLifetime;
        var sizeFade = sizeOverLifetimeValue;
        var live = particles.AsSpan(0, count);
        var output = drawScratch.AsSpan(0, count);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly Particle p = ref live[i];
            // Advance removes particles whose age reaches their lifetime, so t stays below 1 for
            // those it keeps.
            float t = p.Age / p.Lifetime;
            Color color = p.Color;
            if (colorFade.enabled)
            {
                Color tint = colorFade.endTint;
                color = new Color(
                    color.r * (1f + (tint.r - 1f) * t),
                    color.g * (1f + (tint.g - 1f) * t),
                    color.b * (1f + (tint.b - 1f) * t),
                    color.a * (1f + (tint.a - 1f) * t));
            }
            // An end scale of 2.5 at half the lifetime multiplies the start size by 1.75.
            float size = sizeFade.enabled ? p.Size * (1f + (sizeFade.endScale - 1f) * t) : p.Size;
            Vector3 position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            output[i] = new ParticleVertex(position, size, color);
        }
        frame.AddParticles(output);
    }
}
