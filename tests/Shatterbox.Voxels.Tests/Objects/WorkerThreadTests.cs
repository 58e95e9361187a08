using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using static Shatterbox.Voxels.Tests.Objects.DestructionScene;

namespace Shatterbox.Voxels.Tests.Objects;

/// <summary>The whole road of a hit on real worker and physics threads with the frame-thread checks on:
/// the other tests run jobs inline, where a job reaching into the frame's state is caught only as a
/// call from inside a job, never as a call from another thread.</summary>
public sealed class WorkerThreadTests : NativeTestBase
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(MeshSettingsObj.MeshCalculationType.Simple)]
    [InlineData(MeshSettingsObj.MeshCalculationType.Parallel3)]
    public void ASeveredPillarShedsItsTopOnWorkerThreadsWithoutTouchingTheFrameFromThere(MeshSettingsObj.MeshCalculationType mesher)
    {
        Assert.True(FrameThread.IsChecked);
        Log.Clear();
        using var host = new HeadlessHost(new ThreadedJobScheduler(3));
        host.AddModule(new PhysicsModule(threadCount: 2));
        var settings = ObjectScene.Settings(threadedBaking: true, packingJob: true, mesher: mesher);
        var part = FragmentTemplate("Part");
        var debris = FragmentTemplate("Debris");
        part.GetComponent<VoxelObjBase>()!.meshSettings = settings;
        debris.GetComponent<VoxelObjBase>()!.meshSettings = settings;
        Manager(2, part, debris);
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.Fragment, part), Dyn(DynSettings.DestructionMode.SingleFragment, debris));
        obj.meshSettings = settings;
        obj.targetCollider = obj.targetFilter!.gameObject.AddComponent<MeshCollider>();
        obj.setPivot = false;
        obj.objectScale = 0.25f;
        var pillar = from z in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 8) from x in Enumerable.Range(0, 3) select (x, y, z);
        obj.AssignVoxelData(Grid(new Int3(3, 8, 3), pillar.ToArray()), false);
        StepUntil(host, () => obj.isCreated && !Busy(obj));

        // A cube of half extent 1 around cell (1, 3, 1) takes layers 2 to 4; the three above lose their footing.
        Assert.True(obj.AddDestruction_Cube(obj.targetFilter.transform.TransformPoint(new Vector3(1f, 3f, 1f) * 0.25f), 1f));
        StepUntil(host, () => Spawned(part).Count == 1 && Spawned(debris).Count == 1 && !SceneObject.FindObjectsOfType<VoxelObjBase>().Any(Busy));
        host.StepFrames(30);

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(18, obj.ActiveVoxelCount);
        Assert.Equal(27, Spawned(part).Single().ActiveVoxelCount);
        Assert.Equal(27, Spawned(debris).Single().ActiveVoxelCount);
        Assert.NotNull(Assert.IsType<MeshCollider>(obj.targetCollider).sharedMesh);
    }

    private static bool Busy(VoxelObjBase o) =>
        o.meshRegenerationActive || o.meshRegenerationRequested || o.colliderBakeActive || o.colliderBakeRequested
        || o is IsolatedVoxelObj { isolationPending: true }
        || o is DynamicVoxelObj { destructionActive: true } or DynamicVoxelObj { fragmenterActive: true } or DynamicVoxelObj { fragmentProcessingActive: true };

    /// <summary>Steps frames while the workers run, until <paramref name="done"/>; fails at the first
    /// error logged (a failed job is logged by the component that waited for it) or at a generous bound
    /// that only a hang reaches.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            string? error = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).FirstOrDefault();
            Assert.True(error is null, error);
            Assert.True(clock.Elapsed < Patience, $"the work did not finish within {Patience.TotalSeconds} s");
            host.Step();
        }
    }
}
