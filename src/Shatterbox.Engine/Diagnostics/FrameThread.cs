using System.Runtime.CompilerServices;

namespace Shatterbox.Engine.Diagnostics;

/// <summary>The thread that runs the frames, and the check that the engine's main-thread entry points
/// (the scene runtime, physics, rendering, UI, audio) are called on it. The running host records the
/// thread that creates it and the one that steps it; without a host there is no frame thread and only
/// the job rule below is checked.
/// <para>Besides the thread, the check refuses calls made from inside a job's <c>Execute</c>, even when
/// an inline scheduler runs the job on the frame thread: what a job may call is marked
/// <see cref="CallableFromWorkerAttribute"/>, and tests, which mostly run jobs inline, would otherwise
/// never see a job reach into the frame's state.</para>
/// <para>The check is on in debug builds, and in any build when the runtime switch
/// <see cref="SwitchName"/> is set (the test projects set it) or the environment variable
/// <see cref="EnvironmentVariable"/> is "1" (tests that start the game set it). Off, an entry point
/// pays one read of a constant the compiler folds away.</para></summary>
public static class FrameThread
{
    /// <summary>The runtime configuration switch that turns the check on (or, false, off in a debug build).</summary>
    public const string SwitchName = "Shatterbox.Engine.CheckFrameThread";

    /// <summary>"1" turns the check on, "0" off; it wins over <see cref="SwitchName"/>.</summary>
    public const string EnvironmentVariable = "SHATTERBOX_CHECK_FRAME_THREAD";

    /// <summary>True when entry points check their thread; fixed for the whole run.</summary>
    public static readonly bool IsChecked = ReadSetting();

    private static int threadId;
    private static string threadName = "";

    [ThreadStatic]
    private static int jobDepth;

    /// <summary>The managed id of the frame thread; 0 while no host runs.</summary>
    public static int ThreadId => Volatile.Read(ref threadId);

    /// <summary>True on the frame thread outside any job, and on any thread outside a job while no host
    /// runs: where a main-thread entry point may be called.</summary>
    public static bool IsCurrent
    {
        get
        {
            int frame = ThreadId;
            return jobDepth == 0 && (frame == 0 || frame == Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> naming <paramref name="entryPoint"/> and
    /// both threads when the check is on and the caller is not where <see cref="IsCurrent"/> holds.
    /// Put it first in a main-thread entry point, not in the small members behind it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Assert(string entryPoint)
    {
        if (IsChecked && !IsCurrent) Fail(entryPoint);
    }

    /// <summary>Makes the calling thread the frame thread. Hosts call this when they are created and
    /// whenever they run a frame, quit or are disposed, so the thread that drives a host is its frame
    /// thread (a test may create a host on one thread and step it on another).</summary>
    internal static void Bind()
    {
        var current = Thread.CurrentThread;
        threadName = current.Name ?? "";
        Volatile.Write(ref threadId, current.ManagedThreadId);
    }

    /// <summary>Forgets the frame thread; the host calls this when it is gone.</summary>
    internal static void Release()
    {
        Volatile.Write(ref threadId, 0);
        threadName = "";
    }

    /// <summary>Brackets a job's work on whatever thread runs it (see <see cref="Assert"/>).</summary>
    internal static void EnterJob() => jobDepth++;

    internal static void ExitJob() => jobDepth--;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string entryPoint)
    {
        var caller = Thread.CurrentThread;
        string callerText = Describe(caller.ManagedThreadId, caller.Name);
        int frame = ThreadId;
        string frameText = frame == 0 ? "no host runs" : $"the frame thread is {Describe(frame, threadName)}";
        string where = jobDepth > 0 ? $"from inside a job on {callerText}" : $"on {callerText}";
        throw new InvalidOperationException(
            $"{entryPoint} must run on the frame thread, but was called {where}; {frameText}. Jobs and other threads may call only what is marked [CallableFromWorker].");
    }

    private static string Describe(int id, string? name) => string.IsNullOrEmpty(name) ? $"thread {id}" : $"thread {id} ('{name}')";

    private static bool ReadSetting() =>
        ReadSetting(Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.TryGetSwitch(SwitchName, out bool on) ? on : null);

    /// <summary>Whether the check is on for this environment variable's value and runtime switch (null: not set).</summary>
    internal static bool ReadSetting(string? environmentValue, bool? runtimeSwitch)
    {
        if (environmentValue == "1") return true;
        if (environmentValue == "0") return false;
        if (runtimeSwitch is { } on) return on;
#if DEBUG
        return true;
#else
        return false;
#endif
    }
}
