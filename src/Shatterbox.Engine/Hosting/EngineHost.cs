using System.Diagnostics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Hosting;

/// <summary>Owns the frame. One host exists at a time; creating it resets the engine's static state
/// (keeping registered scenes), installs its job scheduler as <see cref="JobScheduler.Current"/> and
/// sets <see cref="Application.isPlaying"/>. Subsystems join through <see cref="AddModule"/>.
/// Main thread only: the thread that creates the host, and then whichever runs its frames, quits or
/// disposes it, is the <see cref="FrameThread"/> the engine's entry points check.
///
/// <para><see cref="RunFrame"/> runs, in this order: 1 input (modules' ReadInput); 2 each due fixed
/// step: every FixedUpdate, then modules' PhysicsStep, then modules' DeliverContacts; 3 Start for
/// components not yet started, then every Update; 4 routines resume, then due delayed calls
/// (<see cref="Component.Invoke(string, float)"/>), then the animators advance and write their poses;
/// 5 every LateUpdate; 6 pending and due delayed removals, then background and synchronous scene
/// loads; 7 modules' Render, then RenderUI; then modules' EndFrame. A quit requested during the frame
/// (<see cref="Application.Quit"/> or <see cref="Quit"/>) is carried out after it.</para></summary>
public abstract class EngineHost : IDisposable
{
    private static EngineHost? current;

    private readonly List<IEngineModule> modules = [];
    private FrameCore? frameCore;
    private bool inFrame;
    private bool disposed;

    /// <param name="scheduler">The job scheduler for this run; the host owns and disposes it.
    /// Null means a new <see cref="InlineJobScheduler"/>.</param>
    protected EngineHost(JobScheduler? scheduler = null)
    {
        if (current is not null) throw new InvalidOperationException("Another engine host is running; dispose it first.");
        FrameThread.Bind();
        EngineState.Reset(keepSceneRegistry: true);
        Scheduler = scheduler ?? new InlineJobScheduler();
        JobScheduler.Current = Scheduler;
        current = this;
        Application.isPlaying = true;
    }

    /// <summary>The running host, if any.</summary>
    public static EngineHost? Current => current;

    /// <summary>True while the running host is inside <see cref="RunFrame"/>.</summary>
    public static bool InFrame => current is { inFrame: true };

    public JobScheduler Scheduler { get; }

    public IReadOnlyList<IEngineModule> Modules => modules;

    /// <summary>True after <see cref="Quit"/> has run; the host runs no more frames.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>How long each stage of the last finished frame took.</summary>
    public FramePhaseTimes LastFrameTimes { get; private set; }

    /// <summary>The core kept for the frame thread, if <see cref="ReserveFrameCore"/> got one.</summary>
    public FrameCore? FrameCore => frameCore;

    /// <summary>Keeps a core for the calling thread, which must be the one that runs the frames, until
    /// the host is disposed (see <see cref="Hosting.FrameCore"/>), and puts it ahead of other programs'
    /// threads as far as the system allows (see <see cref="Jobs.FrameThreadScheduling"/>). Call it once the
    /// modules and the job scheduler have started their threads. False where no core is kept.</summary>
    public bool ReserveFrameCore()
    {
        ThrowIfDisposed();
        Jobs.FrameThreadScheduling.Favour(Jobs.FrameThreadScheduling.CurrentThreadId());
        frameCore ??= FrameCore.TryReserve();
        return frameCore is not null;
    }

    /// <summary>Adds a module; within each hook, modules are called in the order they were added.</summary>
    public void AddModule(IEngineModule module)
    {
        FrameThread.Assert("EngineHost.AddModule");
        ArgumentNullException.ThrowIfNull(module);
        ThrowIfDisposed();
        if (modules.Contains(module)) throw new InvalidOperationException("The module has already been added.");
        modules.Add(module);
    }

    public bool RemoveModule(IEngineModule module) => modules.Remove(module);

    /// <summary>The first module of type <typeparamref name="T"/>, or null.</summary>
    public T? GetModule<T>() where T : class
    {
        foreach (var module in modules)
        {
            if (module is T match) return match;
        }
        return null;
    }

    /// <summary>Runs one frame for <paramref name="realDeltaSeconds"/> of real time (finite, at least 0).</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        ThrowIfDisposed();
        if (HasQuit) throw new InvalidOperationException("The host has quit.");
        if (inFrame) throw new InvalidOperationException("RunFrame cannot be called from inside a frame.");
        FrameThread.Bind();
        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), realDeltaSeconds, "The frame time must be a finite number of at least 0.");

        inFrame = true;
        try
        {
            long start = Stopwatch.GetTimestamp();
            GameTime.BeginFrame(realDeltaSeconds);
            for (int i = 0; i < modules.Count; i++) modules[i].ReadInput();
            long inputDone = Stopwatch.GetTimestamp();

            double fixedUpdate = 0, physics = 0;
            while (GameTime.TryBeginFixedStep())
            {
                try
                {
                    long stepStart = Stopwatch.GetTimestamp();
                    SceneRuntime.RunFixedUpdate();
                    long fixedDone = Stopwatch.GetTimestamp();
                    float step = GameTime.fixedDeltaTime;
                    for (int i = 0; i < modules.Count; i++) modules[i].PhysicsStep(step);
                    for (int i = 0; i < modules.Count; i++) modules[i].DeliverContacts();
                    fixedUpdate += FramePhaseTimes.Milliseconds(stepStart, fixedDone);
                    physics += FramePhaseTimes.Milliseconds(fixedDone, Stopwatch.GetTimestamp());
                }
                finally
                {
                    GameTime.EndFixedStep();
                }
            }

            long updateStart = Stopwatch.GetTimestamp();
            SceneRuntime.RunStart();
            SceneRuntime.RunUpdate();
            long updateDone = Stopwatch.GetTimestamp();
            RoutineRunner.ResumeAll();
            InvokeRunner.RunDue();
            long routinesDone = Stopwatch.GetTimestamp();
            Animation.AnimationSystem.Update();
            long animationDone = Stopwatch.GetTimestamp();
            SceneRuntime.RunLateUpdate();
            long lateDone = Stopwatch.GetTimestamp();

            SceneRuntime.ProcessRemovals();
            SceneManager.ProcessLoads();
            SceneRuntime.Compact();
            RoutineRunner.Compact();
            long removalsDone = Stopwatch.GetTimestamp();

            for (int i = 0; i < modules.Count; i++) modules[i].Render();
            for (int i = 0; i < modules.Count; i++) modules[i].RenderUI();
            for (int i = 0; i < modules.Count; i++) modules[i].EndFrame();
            long end = Stopwatch.GetTimestamp();
            LastFrameTimes = new FramePhaseTimes(
                FramePhaseTimes.Milliseconds(start, inputDone), fixedUpdate, physics,
                FramePhaseTimes.Milliseconds(updateStart, updateDone), FramePhaseTimes.Milliseconds(updateDone, routinesDone),
                FramePhaseTimes.Milliseconds(routinesDone, animationDone), FramePhaseTimes.Milliseconds(animationDone, lateDone),
                FramePhaseTimes.Milliseconds(lateDone, removalsDone),
                FramePhaseTimes.Milliseconds(removalsDone, end), FramePhaseTimes.Milliseconds(start, end));
        }
        finally
        {
            inFrame = false;
        }
        if (Application.isQuitRequested) Quit();
    }

    /// <summary>Ends the run: OnApplicationQuit on every awoken component, then every object is
    /// removed (OnDisable, OnDestroy) and <see cref="Application.isPlaying"/> becomes false. Called
    /// during a frame, it takes effect after that frame.</summary>
    public void Quit()
    {
        ThrowIfDisposed();
        if (HasQuit) return;
        if (inFrame)
        {
            Application.Quit();
            return;
        }
        FrameThread.Bind();
        SceneRuntime.CallApplicationQuit();
        EngineState.DestroyEverything();
        HasQuit = true;
        Application.isPlaying = false;
    }

    /// <summary>Removes every object (without OnApplicationQuit unless <see cref="Quit"/> ran), shuts
    /// the modules down in reverse order, disposes the scheduler and resets the engine's static state,
    /// scene registry included.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (inFrame) throw new InvalidOperationException("A host cannot be disposed from inside its frame.");
        disposed = true;
        FrameThread.Bind();
        try
        {
            EngineState.DestroyEverything();
            for (int i = modules.Count - 1; i >= 0; i--) modules[i].Shutdown();
            modules.Clear();
            Scheduler.Dispose();
            OnDisposed();
        }
        finally
        {
            frameCore?.Dispose();
            JobScheduler.Current = new InlineJobScheduler();
            EngineState.Reset(keepSceneRegistry: false);
            current = null;
            FrameThread.Release();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Runs once after the modules have shut down: the place to close a window.</summary>
    protected virtual void OnDisposed()
    {
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
