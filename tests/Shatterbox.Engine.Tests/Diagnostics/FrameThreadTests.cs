/*
 * Checks which engine calls are bound to the frame thread and which may run on workers. The
 * constructor builds a headless host with physics, audio, rendering and UI, and steps it once on
 * the test's thread. Two dictionaries map a name to a call: entryPoints must fail on a foreign
 * thread and pass on the frame thread, while workerCalls must succeed inside a job on a worker.
 * Theories receive just the names and look the call up, so a new dictionary entry is tested
 * without further code. OnOtherThread runs an action on a separate thread and hands back its
 * exception.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Xunit;

namespace Shatterbox.Engine.Tests.Diagnostics;

public sealed class FrameThreadTests : IDisposable
{
    private readonly HeadlessHost host = new(new ThreadedJobScheduler(2));
    private readonly NullAudioBackend audio = new();
    private readonly GameObject thing;
    private readonly Rigidbody body;
    private readonly AudioSource source;
    private readonly Mesh mesh;
    private readonly CharacterController walker;

    public FrameThreadTests()
    {
        host.AddModule(new PhysicsModule(threadCount: 1));
        host.AddModule(new AudioModule(audio));
        host.AddModule(new RenderModule(new NullRenderBackend()));
        host.AddModule(new UiModule(new NullUiRenderer()));
        thing = new GameObject("Thing");
        body = thing.AddComponent<Rigidbody>();
        thing.AddComponent<BoxCollider>();
        source = thing.AddComponent<AudioSource>();
        source.clip = SoundBank.Get("crunch1");
        mesh = PrimitiveMeshes.CreateBox(Vector3.One, Color.White);
        walker = new GameObject("Walker").AddComponent<CharacterController>();
        // A loader that does nothing gives the LoadScene entry a registered scene to ask for.
        SceneManager.Register("Empty", static () => { });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>One call into each subsystem's main-thread surface.</summary>
    private static readonly Dictionary<string, Action<FrameThreadTests>> entryPoints = new()
    {
        ["new GameObject"] = static _ => new GameObject("From elsewhere"),
        ["GameObject.AddComponent"] = static t => t.thing.AddComponent<MeshFilter>(),
        ["GameObject.SetActive"] = static t => t.thing.SetActive(false),
        ["SceneObject.Instantiate"] = static t => SceneObject.Instantiate(t.thing),
        ["SceneObject.Destroy"] = static t => SceneObject.Destroy(t.thing),
        ["SceneManager.LoadScene"] = static _ => SceneManager.LoadScene("Empty"),
        ["PhysicsModule.PhysicsStep"] = static t => t.host.GetModule<PhysicsModule>()!.PhysicsStep(1f / 60f),
        ["Physics.Raycast"] = static _ => Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY),
        ["Physics.CapsuleCast"] = static t => Engine.Physics.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out _, 10f),
        ["CharacterController.Move"] = static t => t.walker.Move(new Vector3(0, -0.1f, 0)),
        ["Rigidbody.AddForce"] = static t => t.body.AddForce(Vector3.UnitY, ForceMode.Impulse),
        ["RenderModule.Render"] = static t => t.host.GetModule<RenderModule>()!.Render(),
        ["Mesh.SetGeometry"] = static t => t.mesh.SetGeometry([Vector3.Zero], [Vector3.UnitY], [], []),
        ["UiModule.RenderUI"] = static t => t.host.GetModule<UiModule>()!.RenderUI(),
        ["UIInput.SetSelectedGameObject"] = static t => UIInput.SetSelectedGameObject(t.thing),
        ["AudioSource.Play"] = static t => t.source.Play(),
        ["AudioSystem.paused"] = static _ => AudioSystem.paused = true,
    };

    public static TheoryData<string> EntryPoints => [.. entryPoints.Keys];

    [Fact]
    public void TheTestProjectsRunWithTheCheckOn() =>
        Assert.True(FrameThread.IsChecked, $"the test projects set the runtime switch {FrameThread.SwitchName} (Directory.Build.targets)");

    /// <summary>
    /// "1" and "0" override the switch in either direction, a missing variable leaves the decision
    /// to the switch, and "yes" does not turn the check on.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("yes", false, false)]
    public void TheEnvironmentVariableWinsOverTheRuntimeSwitch(string? variable, bool runtimeSwitch, bool expected) =>
        Assert.Equal(expected, FrameThread.ReadSetting(variable, runtimeSwitch));

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void AMainThreadEntryCalledFromAnotherThreadThrowsNamingItAndBothThreads(string entryPoint)
    {
        var (failure, workerId) = OnOtherThread(() => entryPoints[entryPoint](this));

        var e = Assert.IsType<InvalidOperationException>(failure);
        // The dictionary key doubles as the name expected in the message. That is why the
        // SphereCast call is listed as Physics.CapsuleCast, the name under which it reports
        // itself.
        Assert.StartsWith($"{entryPoint} must run on the frame thread", e.Message);
        Assert.Contains($"thread {workerId} ('Not the frame')", e.Message);
        Assert.Contains($"the frame thread is thread {Environment.CurrentManagedThreadId}", e.Message);
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void TheSameEntryOnTheFrameThreadPasses(string entryPoint)
    {
        entryPoints[entryPoint](this);
        // Runs the frame after the call as well, so an error that surfaces only then still fails
        // the test.
        host.Step();
    }

    [Fact]
    public void AJobThatCallsAMainThreadEntryFailsEvenWhenItRunsOnTheFrameThread()
    {
        using var inline = new InlineJobScheduler();
        var previous = JobScheduler.Current;
        // The inline scheduler runs the job on the calling thread, which is the frame thread. The
        // thread is therefore right, and being inside a job is the one reason left to refuse the
        // call.
        JobScheduler.Current = inline;
        try
        {
            var handle = new CreatesAnObject().Schedule();
            // Complete wraps the job's exception in a JobFailedException, whereas Run below lets
            // the InvalidOperationException through unwrapped. Assert.Throws matches the exact
            // type, so the two are not interchangeable.
            var failure = Assert.Throws<JobFailedException>(handle.Complete);
            var inner = Assert.IsType<InvalidOperationException>(failure.InnerException);
            Assert.Contains("new GameObject must run on the frame thread, but was called from inside a job on thread", inner.Message);

            Assert.Throws<InvalidOperationException>(() => new CreatesAnObject().Run());
            // Outside the job the frame thread may call it again.
            _ = new GameObject("After the job");
        }
        finally
        {
            // Current is static, so it has to be put back even when an assertion fails. The
            // finally block runs before the using declaration disposes the inline scheduler, so
            // Current does not point at a disposed one.
            JobScheduler.Current = previous;
        }
    }

    [Fact]
    public void TheThreadThatStepsTheHostBecomesTheFrameThread()
    {
        int stepper = 0;
        var (failure, _) = OnOtherThread(() =>
        {
            host.Step();
            // Read on the stepping thread right after its step, then compared below with the
            // test's own thread.
            stepper = FrameThread.ThreadId;
            _ = new GameObject("Made by the stepping thread");
        });
        Assert.Null(failure);
        Assert.NotEqual(Environment.CurrentManagedThreadId, stepper);
        Assert.Throws<InvalidOperationException>(() => new GameObject("Made by the old frame thread"));

        // Stepping from here takes the role back, so the test ends with its own thread as the
        // frame thread.
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, FrameThread.ThreadId);
        _ = new GameObject("Made on the frame thread again");
    }

    [Fact]
    public void WithoutAHostOnlyJobsAreRefused()
    {
        // With the host gone the recorded thread id is 0 and no thread owns the frame, so a plain
        // foreign thread may create objects while a job still may not. The test class disposes the
        // host again afterwards, so a second Dispose has to be harmless.
        host.Dispose();
        Assert.Equal(0, FrameThread.ThreadId);
        try
        {
            var (failure, _) = OnOtherThread(() => _ = new GameObject("No host runs"));
            Assert.Null(failure);
            Assert.Throws<InvalidOperationException>(() => new CreatesAnObject().Run());
        }
        finally
        {
            // Clears static engine state after an object was created with no host running.
            EngineState.Reset();
        }
    }

    /// <summary>Calls that are marked for workers, made from a job on a worker thread of the host.</summary>
    private static readonly Dictionary<string, Action<Mesh>> workerCalls = new()
    {
        ["NativeArray and NativeList"] = static _ =>
        {
            using var array = new NativeArray<int>(8, Allocator.ShortLived);
            using var list = new NativeList<int>(Allocator.ShortLived);
            array[3] = 7;
            list.Add(array[3]);
            list.AddRange(array.AsSpan());
            // One added item plus the eight of the array make 9, and list[0] is the 7 that was
            // read from array[3]. Throwing is how these calls report a wrong result, since the
            // test sees only whether the job failed.
            if (list.Length != 9 || list[0] != 7) throw new InvalidOperationException("the buffers were not filled");
        },
        ["MeshArrayPool"] = static _ => MeshArrayPool.Return(MeshArrayPool.Rent<Vector3>(MeshArrayPool.MinPooledLength)),
        ["WritableMeshData"] = static _ =>
        {
            var data = new WritableMeshData();
            data.SetVertexBufferParams(3);
            data.SetIndexBufferParams(3, IndexFormat.UInt16);
            data.Positions[1] = Vector3.One;
            data.Indices16[2] = 2;
            data.SetSubMesh(0, 3);
        },
        ["Mesh reads"] = static m =>
        {
            var found = Mesh.FindByInstanceId(m.GetInstanceID()) ?? throw new InvalidOperationException("the mesh was not found");
            if (found.IsDestroyed || found.Version == 0 || found.Positions.Length != found.vertexCount || found.GetIndices().Length != found.indexCount)
                throw new InvalidOperationException("the mesh reads disagree");
        },
        ["Physics.BakeMesh"] = static m => Engine.Physics.Physics.BakeMesh(m.GetInstanceID(), convex: true),
        ["TriangleBvh"] = static m =>
        {
            var tree = PhysicsModule.BuildMeshData(m, includeHull: true);
            // From y = 5 the ray goes down to the top of the unit box at 0.5, a distance of 4.5
            // that is within the limit of 10.
            if (!tree.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _, out _)) throw new InvalidOperationException("the ray missed the box");
        },
        ["Log"] = static _ => Log.Write(LogLevel.Information, "from a worker"),
    };

    public static TheoryData<string> WorkerCalls => [.. workerCalls.Keys];

    [Theory]
    [MemberData(nameof(WorkerCalls))]
    public void CallsMarkedForWorkersRunOnAWorkerInsideAJob(string call)
    {
        var job = new RunsAction(() => workerCalls[call](mesh));
        var handle = job.Schedule();
        // Completing a job nobody has claimed runs it here; wait until a worker has run it.
        Assert.True(SpinWait.SpinUntil(() => handle.IsCompleted, TimeSpan.FromSeconds(10)), "no worker ran the job");
        // Rethrows a failure from inside the job, which IsCompleted alone would not reveal.
        handle.Complete();
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.ThreadId());
    }

    /// <summary>
    /// Runs the action to its end on a new thread and returns its exception, or null, with that
    /// thread's id. The caller blocks meanwhile, so the two threads do not use the host at the same
    /// time.
    /// </summary>
    private static (Exception? Failure, int ThreadId) OnOtherThread(Action action)
    {
        Exception? failure = null;
        int id = 0;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            try
            {
                action();
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the test process, so it is
                // kept and returned as a value.
                failure = e;
            }
        })
        { Name = "Not the frame" };
        thread.Start();
        // Waiting for the end also guarantees that the writes to failure and id are visible here.
        thread.Join();
        return (failure, id);
    }

    private struct CreatesAnObject : IJob
    {
        public readonly void Execute() => _ = new GameObject("From a job");
    }

    /// <summary>Runs an action in a job and remembers the thread it ran on.</summary>
    private readonly struct RunsAction : IJob
    {
        private readonly Action action;
        /// <summary>
        /// Jobs are structs and may be copied when scheduled, so the id goes into a one-element
        /// array that the copies share. A plain int would be set in the job's copy and stay 0 in
        /// the test's. The initializer runs with the constructor below; a default value of this
        /// struct has no array.
        /// </summary>
        private readonly int[] thread = new int[1];

        public RunsAction(Action action) => this.action = action;

        /// <summary>
        /// Meaningful only once the job has completed; before that it returns 0.
        /// </summary>
        public int ThreadId() => thread[0];

        public void Execute()
        {
            // Recorded before the action runs, so the id is known even if the action throws.
            thread[0] = Environment.CurrentManagedThreadId;
            action();
        }
    }
}
