using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Effects;

/// <summary>Emits, moves and draws simple particles: squares that face the camera, each with a
/// start lifetime, speed, size and colour, pulled by scaled gravity, fading and shrinking over
/// their life. Particles live in a struct array allocated once for <see cref="maxParticles"/>;
/// the system simulates once per frame in LateUpdate with game time, so it freezes at time scale 0
/// and draws its random numbers from <see cref="Randomness.EngineRandom"/>. Settings are copied to
/// template copies; the live particles and the play state are not. Main thread only.</summary>
public sealed partial class ParticleSystem : Component, IEffectRegistryMember
{
    internal static readonly EffectRegistry<ParticleSystem> Enabled = new();

    [NonCopied] private int registrySlot = -1;

    private float durationValue = 5f;
    private MinMaxFloat lifetimeValue = 5f;
    private MinMaxFloat speedValue = 5f;
    private MinMaxFloat sizeValue = 1f;
    private float gravityValue;
    private int maxParticlesValue = 1000;
    private float rateValue = 10f;
    private ParticleBurst[] burstList = [];
    private ParticleShape shapeValue = new(ParticleSystemShapeType.Cone);
    private SizeOverLifetime sizeOverLifetimeValue;
    private ParticleSystemSimulationSpace spaceValue = ParticleSystemSimulationSpace.Local;
    private ParticleSystemStopAction stopActionValue;

    /// <summary>Length of one emission cycle in seconds (above 0).</summary>
    public float duration
    {
        get => durationValue;
        set => durationValue = float.IsFinite(value) && value > 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(duration), value, "the duration must be a finite number above 0");
    }

    /// <summary>Starts a new cycle when one ends instead of stopping.</summary>
    public bool loop { get; set; } = true;

    /// <summary>Seconds a new particle lives (above 0).</summary>
    public MinMaxFloat startLifetime
    {
        get => lifetimeValue;
        set
        {
            value.Validate(nameof(startLifetime), 0f, inclusive: false);
            lifetimeValue = value;
        }
    }

    /// <summary>World units per second along the shape's direction; negative flies inward.</summary>
    public MinMaxFloat startSpeed
    {
        get => speedValue;
        set
        {
            value.Validate(nameof(startSpeed), float.MinValue, inclusive: true);
            speedValue = value;
        }
    }

    /// <summary>Side of a new particle in world units (at least 0).</summary>
    public MinMaxFloat startSize
    {
        get => sizeValue;
        set
        {
            value.Validate(nameof(startSize), 0f, inclusive: true);
            sizeValue = value;
        }
    }

    /// <summary>Colour of new particles; particles already alive keep theirs. Assign a
    /// <see cref="Color"/> for a single colour.</summary>
    public MinMaxColor startColor { get; set; } = Color.White;

    /// <summary>Multiple of <see cref="Physics.Physics.gravity"/> applied to the particles.</summary>
    public float gravityModifier
    {
        get => gravityValue;
        set => gravityValue = float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(gravityModifier), value, "the gravity modifier must be finite");
    }

    /// <summary>Most particles alive at once; emission beyond it is dropped. Lowering it below the
    /// live count removes the newest particles.</summary>
    public int maxParticles
    {
        get => maxParticlesValue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(maxParticles));
            maxParticlesValue = value;
            if (count > value) count = value;
        }
    }

    public ParticleSystemSimulationSpace simulationSpace
    {
        get => spaceValue;
        set => spaceValue = Enum.IsDefined(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(simulationSpace), value, "unknown simulation space");
    }

    /// <summary>Play each time the component becomes enabled on an active object.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Particles per second emitted while playing (at least 0).</summary>
    public float rateOverTime
    {
        get => rateValue;
        set => rateValue = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(rateOverTime), value, "the emission rate must be finite and at least 0");
    }

    /// <summary>Bursts of each cycle. The setter copies the array and orders it by time; the getter
    /// returns a copy.</summary>
    public ParticleBurst[] bursts
    {
        get => (ParticleBurst[])burstList.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var burst in value)
            {
                if (!(burst.time >= 0f) || !float.IsFinite(burst.time))
                    throw new ArgumentOutOfRangeException(nameof(bursts), burst, "a burst time must be finite and at least 0");
                if (burst.count < 0) throw new ArgumentOutOfRangeException(nameof(bursts), burst, "a burst count must be at least 0");
            }
            var copy = (ParticleBurst[])value.Clone();
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            burstList = copy;
            // A burst list swapped mid-cycle resumes after the bursts already due.
            nextBurst = 0;
            while (nextBurst < burstList.Length && burstList[nextBurst].time < cycleTime) nextBurst++;
        }
    }

    public ParticleShape shape
    {
        get => shapeValue;
        set
        {
            value.Validate();
            shapeValue = value;
        }
    }

    public ColorOverLifetime colorOverLifetime { get; set; }

    public SizeOverLifetime sizeOverLifetime
    {
        get => sizeOverLifetimeValue;
        set => sizeOverLifetimeValue = float.IsFinite(value.endScale) && value.endScale >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(sizeOverLifetime), value, "the end scale must be finite and at least 0");
    }

    public ParticleSystemStopAction stopAction
    {
        get => stopActionValue;
        set => stopActionValue = Enum.IsDefined(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(stopAction), value, "unknown stop action");
    }

    /// <summary>Played and not stopped: true through the last particles of a finished cycle, false
    /// right after <see cref="Stop"/>.</summary>
    public bool isPlaying => playing;

    /// <summary>Emitting new particles (playing and within a cycle).</summary>
    public bool isEmitting => emitting;

    /// <summary>Not playing and no particles left.</summary>
    public bool isStopped => !playing && count == 0;

    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    int IEffectRegistryMember.RegistrySlot
    {
        get => registrySlot;
        set => registrySlot = value;
    }

    /// <summary>Starts a cycle from time 0 unless already playing; live particles are kept.</summary>
    public void Play()
    {
        FrameThread.Assert("ParticleSystem.Play");
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        stopActionDue = true;
        cycleTime = 0f;
        nextBurst = 0;
        emissionDebt = 0f;
    }

    /// <summary>Stops emitting; live particles fly on until they die, then the stop action runs.</summary>
    public void Stop()
    {
        FrameThread.Assert("ParticleSystem.Stop");
        playing = false;
        emitting = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="emitCount"/> particles now, playing or not, up to
    /// <see cref="maxParticles"/>.</summary>
    public void Emit(int emitCount)
    {
        FrameThread.Assert("ParticleSystem.Emit");
        ArgumentOutOfRangeException.ThrowIfNegative(emitCount);
        EmitParticles(emitCount);
    }

    protected override void OnEnable()
    {
        Enabled.Join(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Enabled.Leave(this);

    protected override void LateUpdate() => Simulate(Time.GameTime.deltaTime);
}
