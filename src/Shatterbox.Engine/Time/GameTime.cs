using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Time;

/// <summary>The engine clock, advanced by the host once per frame. Game time is real time clamped to
/// <see cref="maximumDeltaTime"/> and multiplied by <see cref="timeScale"/>; it stops at time scale 0.
/// Real time is what the host's clock reports (the headless host's steps, the window's stopwatch).
/// Fixed physics steps consume accumulated game time in steps of <see cref="fixedDeltaTime"/>; during
/// a step <see cref="time"/> and <see cref="deltaTime"/> report the fixed clock. Main thread only.</summary>
public static class GameTime
{
    public const float DefaultFixedDeltaTime = 1f / 60f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    // A step is due when the accumulator is within this much of a full step, so that float frame
    // times that add up to a whole number of steps (10 x 0.05 s = 30 steps) are not one step short.
    private const double StepTolerance = 1e-6;

    private static double gameTime;
    private static double fixedTimeValue;
    private static double unscaledTimeValue;
    private static double accumulator;
    private static float delta;
    private static float unscaledDelta;
    private static float scale = 1f;
    private static float fixedDelta = DefaultFixedDeltaTime;
    private static float maxDelta = DefaultMaximumDeltaTime;

    /// <summary>Game seconds at the start of this frame; inside a fixed step, the fixed clock.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble => inFixedTimeStep ? fixedTimeValue : gameTime;

    /// <summary>Scaled seconds of this frame; inside a fixed step, <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDelta : delta;

    /// <summary>Real seconds since the host started, as of the start of this frame.</summary>
    public static float unscaledTime => (float)unscaledTimeValue;

    public static double unscaledTimeAsDouble => unscaledTimeValue;

    /// <summary>Real seconds of this frame, not clamped and not scaled.</summary>
    public static float unscaledDeltaTime => unscaledDelta;

    /// <summary>Real seconds since the host started, as of the start of this frame (the hosts drive
    /// it from their clock, so it equals <see cref="unscaledTime"/>).</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeValue;

    /// <summary>Multiplier from real to game time; 0 stops game time, physics steps and game-time waits.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            FrameThread.Assert("GameTime.timeScale");
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            scale = value;
        }
    }

    /// <summary>Length of one physics step in game seconds; default 1/60.</summary>
    public static float fixedDeltaTime
    {
        get => fixedDelta;
        set
        {
            FrameThread.Assert("GameTime.fixedDeltaTime");
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a finite number above 0.");
            fixedDelta = value;
        }
    }

    /// <summary>Game time at the start of the current (or last) fixed step.</summary>
    public static float fixedTime => (float)fixedTimeValue;

    /// <summary>Longest real frame time that counts; a stall does not turn into hundreds of physics steps.</summary>
    public static float maximumDeltaTime
    {
        get => maxDelta;
        set
        {
            FrameThread.Assert("GameTime.maximumDeltaTime");
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time must be above 0.");
            maxDelta = value;
        }
    }

    /// <summary>Frames begun since the host started; 1 during the first frame.</summary>
    public static int frameCount { get; private set; }

    /// <summary>True while components' FixedUpdate and the physics step run.</summary>
    public static bool inFixedTimeStep { get; private set; }

    internal static void BeginFrame(float realDeltaSeconds)
    {
        frameCount++;
        unscaledDelta = realDeltaSeconds;
        unscaledTimeValue += realDeltaSeconds;
        delta = Math.Min(realDeltaSeconds, maxDelta) * scale;
        gameTime += delta;
        accumulator += delta;
    }

    /// <summary>Starts the next due fixed step, if one is due.</summary>
    internal static bool TryBeginFixedStep()
    {
        if (accumulator + StepTolerance < fixedDelta) return false;
        accumulator -= fixedDelta;
        inFixedTimeStep = true;
        return true;
    }

    internal static void EndFixedStep()
    {
        fixedTimeValue += fixedDelta;
        inFixedTimeStep = false;
    }

    internal static void Reset()
    {
        gameTime = fixedTimeValue = unscaledTimeValue = accumulator = 0;
        delta = unscaledDelta = 0;
        scale = 1f;
        fixedDelta = DefaultFixedDeltaTime;
        maxDelta = DefaultMaximumDeltaTime;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
