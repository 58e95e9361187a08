/*
 * Pins down the particle system's timing, emission, motion, colour and stop behaviour through real
 * host frames. Tests build a quiet system with AddSystem, switch on the one feature they look at,
 * then step the host by fixed amounts and read either the live count or the vertices drawn in the
 * last frame. Expected numbers follow from the step of 0.125 s, so changing that constant means
 * recomputing them. The random generator and the time scale are static state shared with the
 * engine.
 */
using System.Numerics;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Effects;

public sealed class ParticleSystemTests : HeadlessFixture
{
    // A binary fraction, so cycle times add up exactly.
    private const float Frame = 0.125f;

    private readonly NullRenderBackend backend;

    public ParticleSystemTests()
    {
        backend = AddRendering();
        new GameObject("Camera").AddComponent<Camera>();
    }

    /// <summary>
    /// Returns a system with everything neutral: particles outlive the test, stand still, keep
    /// their colour and come only from what the test adds. Tests can still change settings
    /// afterwards, because the first emission waits for the next host step.
    /// </summary>
    private static ParticleSystem AddSystem(bool playOnAwake = true)
    {
        var go = new GameObject("Particles");
        // Kept inactive while it is configured, so that waking up sees the chosen playOnAwake
        // value; adding the component to an active object would wake it with the default.
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.playOnAwake = playOnAwake;
        system.startLifetime = 100f;
        system.startSpeed = 0f;
        system.rateOverTime = 0f;
        system.colorOverLifetime = default;
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// Copies the particles out of the last frame, so a result can be held and compared with a
    /// later frame. It needs at least one host step to have run.
    /// </summary>
    private ParticleVertex[] Drawn() => backend.LastFrame!.Particles.ToArray();

    [Fact]
    public void BurstsAndRateOverTimeEmitOnScheduleUntilTheCycleEnds()
    {
        var system = AddSystem();
        system.loop = false;
        system.duration = 1f;
        // 8 per second times 0.125 s is exactly one particle per step. The cycle lasts 8 steps,
        // giving 8 + 7 = 15 in total, and the last two of the ten steps show that emission has
        // ended.
        system.rateOverTime = 8f;
        system.bursts = [new ParticleBurst(0.5f, 7)];

        var counts = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            Host.Step(Frame);
            counts.Add(system.particleCount);
        }

        // One per frame from the rate, the burst in the frame that reaches 0.5 s, nothing after 1 s.
        Assert.Equal([1, 2, 3, 11, 12, 13, 14, 15, 15, 15], counts);
        Assert.False(system.isEmitting);
        Assert.True(system.isPlaying, "particles are still alive, so the system still plays");
        Assert.Equal(15, Drawn().Length);
    }

    [Fact]
    public void LoopingSystemRepeatsItsBurstsEveryCycle()
    {
        var system = AddSystem();
        system.duration = 0.5f;
        system.bursts = [new ParticleBurst(0f, 3), new ParticleBurst(0.25f, 2)];

        // A cycle is 4 steps. Step 1 fires the burst at 0 (3), step 2 reaches 0.25 s (5), and step
        // 4 lands exactly on the cycle's end without starting the next one. Step 5 repeats the
        // first burst (8) and step 6 the second (10).
        Host.StepFrames(1, Frame);
        Assert.Equal(3, system.particleCount);
        Host.StepFrames(3, Frame);
        Assert.Equal(5, system.particleCount);
        Host.StepFrames(1, Frame);
        Assert.Equal(8, system.particleCount);
        Host.StepFrames(1, Frame);
        Assert.Equal(10, system.particleCount);
        Assert.True(system.isEmitting);
    }

    [Fact]
    public void MaxParticlesCapsEmission()
    {
        var system = AddSystem(playOnAwake: false);
        system.maxParticles = 4;
        system.Emit(3);
        // Only one of these three fits under the cap: 3 + 1 = 4.
        system.Emit(3);
        Assert.Equal(4, system.particleCount);
        // Lowering the cap also drops living particles at once, without waiting for a step.
        system.maxParticles = 2;
        Assert.Equal(2, system.particleCount);
    }

    [Fact]
    public void ParticlesDieWhenTheirLifetimeIsUsedUp()
    {
        var system = AddSystem(playOnAwake: false);
        system.startLifetime = 0.5f;
        system.stopAction = ParticleSystemStopAction.Destroy;
        Host.Step(Frame);
        system.Emit(5);
        // Three steps age the particles to 0.375 s of their 0.5 s. The fourth reaches 0.5 exactly,
        // which already counts as used up.
        Host.StepFrames(3, Frame);
        Assert.Equal(5, system.particleCount);
        Host.Step(Frame);
        Assert.Equal(0, system.particleCount);
        Assert.Empty(Drawn());
        // Emit alone never played the system, so there is no stop to act on.
        Assert.False(system.isDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopActionDestroyRemovesTheObjectAfterTheLastParticle(bool stoppedByHand)
    {
        var system = AddSystem();
        // The two cases differ in how emission ends: a single cycle runs out by itself after 0.25
        // s, while the looping one would repeat its burst for ever unless Stop is called.
        system.loop = stoppedByHand;
        system.duration = 0.25f;
        system.startLifetime = 0.5f;
        system.bursts = [new ParticleBurst(0f, 3)];
        system.stopAction = ParticleSystemStopAction.Destroy;

        Host.Step(Frame);
        if (stoppedByHand) system.Stop();
        // The burst leaves in the first step and starts ageing in the next, so after these three
        // it is 0.375 s old and still alive. Stopping must let such particles finish; the
        // following step brings them to 0.5 s and removes the object.
        Host.StepFrames(3, Frame);
        Assert.Equal(3, system.particleCount);
        Assert.False(system.gameObject.isDestroyed);

        Host.Step(Frame);
        Assert.True(system.gameObject.isDestroyed, "removed in the frame its last particle died");
    }

    [Fact]
    public void StopActionNoneLeavesAStoppedSystem()
    {
        var system = AddSystem();
        system.loop = false;
        system.duration = 0.25f;
        system.startLifetime = 0.25f;
        system.bursts = [new ParticleBurst(0f, 2)];

        Host.StepFrames(4, Frame);
        Assert.True(system.isStopped);
        Assert.False(system.isPlaying);
        Assert.False(system.gameObject.isDestroyed);

        // Playing again starts the cycle from time 0, so the burst fires a second time; the two
        // particles counted are new, as the earlier ones have died.
        system.Play();
        Host.Step(Frame);
        Assert.Equal(2, system.particleCount);
    }

    [Fact]
    public void TimeScaleZeroFreezesParticlesEmissionAndRemoval()
    {
        var system = AddSystem();
        system.loop = false;
        system.duration = 0.25f;
        system.rateOverTime = 8f;
        // Moving particles make the freeze visible: the comparison below covers whole vertices,
        // and standing ones would match even if time still ran.
        system.startSpeed = 2f;
        system.startLifetime = 0.5f;
        system.stopAction = ParticleSystemStopAction.Destroy;
        Host.StepFrames(2, Frame);
        var before = Drawn();

        GameTime.timeScale = 0f;
        // 20 steps would be 2.5 s of unscaled time, far beyond both the duration and the lifetime,
        // so anything that ignored the time scale would show up here.
        Host.StepFrames(20, Frame);
        Assert.Equal(before, Drawn());
        Assert.False(system.gameObject.isDestroyed);

        GameTime.timeScale = 1f;
        // The last particle left in the second step, just before the freeze, and needs 4 more
        // steps of 0.125 s to use up its 0.5 s.
        Host.StepFrames(4, Frame);
        Assert.True(system.gameObject.isDestroyed);
    }

    [Fact]
    public void StartColourAppliesToParticlesEmittedAfterIt()
    {
        var system = AddSystem(playOnAwake: false);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1, 0.5f);
        system.startColor = red;
        system.Emit(2);
        system.startColor = blue;
        system.Emit(3);
        Host.Step(Frame);

        // Colour is fixed at emission, so the later change leaves the first two red. The
        // comparison also relies on particles being drawn in the order they were emitted.
        Assert.Equal([red, red, blue, blue, blue], Drawn().Select(p => p.Color));
    }

    [Fact]
    public void ColourAndSizeOverLifetimeRunFromStartToEnd()
    {
        var system = AddSystem(playOnAwake: false);
        system.startLifetime = 1f;
        system.startSize = 2f;
        system.startColor = new Color(1f, 0.5f, 1f, 1f);
        system.colorOverLifetime = new ColorOverLifetime(true, new Color(1f, 0f, 0.5f, 0f));
        system.sizeOverLifetime = new SizeOverLifetime(true, 0f);
        Host.Step(Frame);
        system.Emit(1);
        // Half of the 1 s lifetime passes. Size is 2 scaled by the midpoint of 1 and 0, giving 1.
        // Colour is the start colour times the midpoint of white and the end colour (1, 0.5, 0.75,
        // 0.5), so green becomes 0.5 * 0.5 = 0.25.
        Host.StepFrames(2, 0.25f);

        var p = Assert.Single(Drawn());
        Assert.Equal(1f, p.Size, 1e-5f);
        Assert.Equal(new Color(1f, 0.25f, 0.75f, 0.5f), p.Color);
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone, 30f)]
    [InlineData(ParticleSystemShapeType.Hemisphere, 90f)]
    [InlineData(ParticleSystemShapeType.Sphere, 180f)]
    public void ShapeDirectionsStayWithinTheirSpread(ParticleSystemShapeType type, float spreadDegrees)
    {
        var system = AddSystem(playOnAwake: false);
        // With radius 0 every particle starts at the object's origin, so its position after one
        // step points exactly along its direction of travel. The angle matters for the cone only;
        // the other limits come from the shape itself.
        system.shape = new ParticleShape(type, radius: 0f, angle: 30f);
        system.startSpeed = 1f;
        // Turned so the shape's +Z points up: directions must follow the object.
        system.transform.rotation = Rotations.Euler(-90f, 0f, 0f);
        system.simulationSpace = ParticleSystemSimulationSpace.World;
        Host.Step(Frame);
        system.Emit(400);
        Host.Step(Frame);

        float widest = 0f;
        foreach (var p in Drawn())
        {
            Vector3 direction = Vector3.Normalize(p.Position);
            // Rounding can push the cosine just past 1, where Acos returns NaN, so it is clamped
            // first. Y is the cosine because the shape's axis has been turned to point up.
            float angle = MathF.Acos(Math.Clamp(direction.Y, -1f, 1f)) * (180f / MathF.PI);
            Assert.True(angle <= spreadDegrees + 0.01f, $"{type}: direction {direction} is {angle} degrees off the axis, limit {spreadDegrees}");
            widest = MathF.Max(widest, angle);
        }
        // The upper limit alone would accept a shape that sends everything straight along its
        // axis. This asks for at least one particle beyond 80% of the spread, such as 24 degrees
        // for the 30 degree cone.
        Assert.True(widest > spreadDegrees * 0.8f, $"{type}: widest direction {widest} degrees, expected to use most of {spreadDegrees}");
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindWhileLocalOnesMoveWithTheObject()
    {
        var world = AddSystem(playOnAwake: false);
        world.simulationSpace = ParticleSystemSimulationSpace.World;
        var local = AddSystem(playOnAwake: false);
        local.simulationSpace = ParticleSystemSimulationSpace.Local;
        foreach (var s in new[] { world, local }) s.shape = new ParticleShape(ParticleSystemShapeType.Sphere, radius: 0f);
        world.Emit(1);
        local.Emit(1);
        // Both objects move after emitting but before the step. The world particle has to stay at
        // the origin and the local one has to appear at the new position; with zero speed and zero
        // radius both positions are exact.
        world.transform.position = new Vector3(5, 0, 0);
        local.transform.position = new Vector3(5, 0, 0);
        Host.Step(Frame);

        var positions = Drawn().Select(p => p.Position).ToArray();
        Assert.Contains(Vector3.Zero, positions);
        Assert.Contains(new Vector3(5, 0, 0), positions);
    }

    [Fact]
    public void GravityModifierPullsParticles()
    {
        var system = AddSystem(playOnAwake: false);
        system.shape = new ParticleShape(ParticleSystemShapeType.Sphere, radius: 0f);
        system.simulationSpace = ParticleSystemSimulationSpace.World;
        system.gravityModifier = 2f;
        system.Emit(1);
        // One step of 0.25 s gives a speed of 2 * -9.81 * 0.25 = -4.905 and a drop of 4.905 *
        // 0.25, about 1.226.
        Host.Step(0.25f);

        var p = Assert.Single(Drawn());
        // One explicit Euler step: v = 2 g dt, then x = v dt.
        Assert.Equal(2f * -9.81f * 0.25f * 0.25f, p.Position.Y, 1e-4f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        ParticleVertex[] Run()
        {
            // Seeding inside the function puts the shared generator in the same state for each
            // run, before anything draws from it.
            EngineRandom.Seed(1234);
            var system = AddSystem(playOnAwake: false);
            system.startSpeed = new MinMaxFloat(1f, 4f);
            system.startSize = new MinMaxFloat(0.1f, 0.3f);
            system.startColor = new MinMaxColor(Color.Black, Color.White);
            system.Emit(50);
            Host.Step(Frame);
            var drawn = Drawn();
            // Removed straight away, so the second run's frame holds its own 50 particles and none
            // from the first.
            SceneObject.DestroyImmediate(system.gameObject);
            return drawn;
        }

        var first = Run();
        Assert.Equal(first, Run());
        // If the ranges were ignored, both runs would be equal whatever the seed did; differing
        // sizes show that random values were really drawn.
        Assert.True(first.Select(p => p.Size).Distinct().Count() > 1, "sizes should vary");
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var system = AddSystem();
        // 2000 per second living 0.5 s settles at about 1000 particles, below the cap of 2000, so
        // births and deaths go on throughout the measurement.
        system.rateOverTime = 2000f;
        system.startLifetime = 0.5f;
        system.startSpeed = new MinMaxFloat(1f, 3f);
        system.maxParticles = 2000;
        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        line.SetPosition(1, new Vector3(0, 0, 10));
        // Warm-up: buffers grow to their working size and first-use costs are paid before counting
        // starts.
        Host.StepFrames(60);

        // Counts this thread only, so an allocation made on a worker thread would not be seen
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(system.particleCount > 500, $"expected a busy system, got {system.particleCount} particles");
        Assert.Equal(system.particleCount, backend.LastFrame!.ParticleCount);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var system = AddSystem(playOnAwake: false);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.startLifetime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.startSize = new MinMaxFloat(2f, 1f));
        // NaN compares false with everything, so a plain "less than or equal to zero" check would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => system.duration = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.bursts = [new ParticleBurst(-1f, 3)]);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.shape = new ParticleShape(ParticleSystemShapeType.Cone, angle: 120f));
        Assert.Throws<ArgumentOutOfRangeException>(() => system.Emit(-1));
    }
}
