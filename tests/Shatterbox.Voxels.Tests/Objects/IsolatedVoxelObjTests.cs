/*
 * Tests how a voxel object sheds the parts of its grid that are no longer joined to the anchored
 * part. A labelling pass numbers the connected parts, the loose cells are then cut from the source
 * grid, and in Fragment mode a processor builds a new object from each part that is large enough.
 * The tests assign a grid, step the host so that these stages can start and finish, and read the
 * flags, callbacks and voxel counts. Most use inline jobs; those with manual jobs hold work back,
 * so the states between the stages can be seen.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Objects;
using static Shatterbox.Voxels.Tests.Objects.DestructionScene;

namespace Shatterbox.Voxels.Tests.Objects;

public sealed class IsolatedVoxelObjTests : NativeTestBase
{
    /// <summary>Anchored cell (0, 0, 0); loose parts of 1, 2, 3 and 4 voxels along y = 2.</summary>
    private static VoxelData FloatingParts() => Grid(new Int3(14, 3, 1),
        (0, 0, 0),
        (0, 2, 0),
        (2, 2, 0), (3, 2, 0),
        (5, 2, 0), (6, 2, 0), (7, 2, 0),
        (9, 2, 0), (10, 2, 0), (11, 2, 0), (12, 2, 0));

    /// <summary>
    /// The grid holds 11 voxels: 1 anchored and 1 + 2 + 3 + 4 loose. None therefore leaves 11
    /// without labelling, Remove leaves 1 after one labelling, and Fragment also leaves 1 but turns
    /// the four loose parts into four objects.
    /// </summary>
    [Theory]
    [InlineData(IsoSettings.IsolationMode.None, 11, 0, 0)]
    [InlineData(IsoSettings.IsolationMode.Remove, 1, 1, 0)]
    [InlineData(IsoSettings.IsolationMode.Fragment, 1, 1, 4)]
    public void LooseModelPartsAreShedAfterStartAsTheModeSays(IsoSettings.IsolationMode mode, int left, int labellings, int spawned)
    {
        using var scene = new ObjectScene();
        var template = FragmentTemplate();
        Manager(8, template);
        var obj = Object<IsolatedVoxelObj>(Iso(mode, template));
        // A position away from the origin and a voxel size other than 1 make the placement checks
        // below fail if a fragment ignores either of them.
        obj.transform.position = new Vector3(10f, 0f, 0f);
        obj.objectScale = 0.5f;
        int returned = 0;
        obj.onIsolationDataReturned += labels =>
        {
            returned++;
            // The part holding the anchored cell gets label 1 and loose parts get higher ones.
            // These checks run inside the callback, so the count in returned is what proves that
            // they ran at all.
            Assert.Equal(1, labels[0]);
            Assert.True(labels[VoxelData.To1D(12, 2, 0, new Int3(14, 3, 1))] > 1);
        };
        var created = new List<GameObject>();
        obj.onIsolationFragmentCreated += created.Add;
        obj.AssignVoxelData(FloatingParts(), false);
        Assert.Equal(mode != IsoSettings.IsolationMode.None, obj.Isolator is not null);
        Assert.Equal(mode == IsoSettings.IsolationMode.Fragment, obj.Processor is not null);

        scene.Host.StepFrames(3);

        Assert.Equal(left, obj.ActiveVoxelCount);
        Assert.Equal(labellings, returned);
        Assert.Equal(spawned, created.Count);
        Assert.False(obj.isolatorRequested);
        if (spawned == 0) return;

        // Every part sits exactly where its cells were, with the source's voxel size and rotation.
        var sizes = created.Select(go => go.GetComponent<VoxelObjBase>()!.ActiveVoxelCount).ToArray();
        Assert.Equal([1, 2, 3, 4], sizes);
        var largest = created[3].GetComponent<VoxelObjBase>()!;
        // The fragment keeps its pivot step off, so its mesh origin stays on the object's own
        // position. Its position can then be compared directly with the place its cells had in the
        // source.
        Assert.False(largest.setPivot);
        Assert.Equal(0.5f, largest.GetSingleVoxelSize());
        // The four-voxel part starts at cell (9, 2, 0), which at voxel size 0.5 is (4.5, 1, 0) in
        // the source's mesh space. Going through the mesh child's transform includes any pivot
        // offset of the source.
        Assert.Equal(Round(obj.targetFilter!.transform.TransformPoint(new Vector3(9f, 2f, 0f) * 0.5f)), Round(largest.transform.position));
        Assert.Equal(Round(largest.targetFilter!.transform.TransformPoint(Vector3.Zero)), Round(largest.transform.position));
        Assert.Equal(SceneManager.GetActiveScene(), largest.gameObject.scene);
        Assert.False(largest.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(largest.targetCollider is MeshCollider { convex: true, sharedMesh: not null });
    }

    [Fact]
    public void PartsWithNoMoreThanMinVoxelCountVoxelsVanish()
    {
        using var scene = new ObjectScene();
        var template = FragmentTemplate();
        Manager(2, template);
        // The limit is inclusive: with 3, the parts of 1, 2 and 3 voxels are cut out without a
        // fragment and just the part of 4 gets one. The source still drops to its single anchored
        // voxel.
        var obj = Object<IsolatedVoxelObj>(Iso(IsoSettings.IsolationMode.Fragment, template, minVoxelCount: 3));
        var created = new List<GameObject>();
        obj.onIsolationFragmentCreated += created.Add;
        obj.AssignVoxelData(FloatingParts(), false);

        scene.Host.StepFrames(3);

        var part = Assert.Single(created).GetComponent<VoxelObjBase>()!;
        Assert.Equal(4, part.ActiveVoxelCount);
        Assert.Equal(1, obj.ActiveVoxelCount);
    }

    [Fact]
    public void RequestsWaitForTheRunLockAndCollapseAndTheObjectWaitsForItsJobs()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var template = FragmentTemplate();
        var obj = Object<IsolatedVoxelObj>(Iso(IsoSettings.IsolationMode.Fragment, template, onStart: false));
        obj.AssignVoxelData(FloatingParts(), false);
        // With the start-up labelling switched off, finishing the first mesh work must not leave
        // an isolation request behind. Later requests then come from this test alone.
        scene.Jobs!.RunAll();
        scene.Host.Step();
        Assert.False(obj.isolatorRequested);

        // The run lock delays a request but does not discard it: the flag stays set and labelling
        // starts in the first step after the lock is lifted.
        obj.lockIsolatorRun = true;
        obj.isolatorRequested = true;
        scene.Host.Step();
        Assert.False(obj.isolatorActive);
        Assert.True(obj.isolatorRequested);

        obj.lockIsolatorRun = false;
        scene.Host.Step();
        Assert.True(obj.isolatorActive);
        obj.isolatorRequested = true; // a second request while labelling waits
        // Destruction has to wait while labelling jobs may still read the object's grid, so the
        // request is left pending and the object survives the step.
        obj.objectDestructionRequested = true;
        scene.Host.Step();
        Assert.True(obj.isolatorActive);
        Assert.False(obj.CanDestroyObject());
        Assert.False(obj.gameObject.isDestroyed);

        // The labelling finishes with the rebuild lock set: loose cells go, no mesh is requested.
        obj.objectDestructionRequested = false;
        obj.lockIsolatorRebuild = true;
        obj.meshRegenerationRequested = false;
        // Finishing the labelling removes the 10 loose cells in the same step and starts the
        // cut-out, whose own jobs are now pending. Destruction stays barred during this second
        // stage too.
        scene.Jobs.RunAll();
        scene.Host.Step();
        Assert.False(obj.isolatorActive);
        Assert.True(obj.isolationProcessorActive);
        Assert.False(obj.meshRegenerationRequested);
        Assert.Equal(1, obj.ActiveVoxelCount);
        Assert.False(obj.CanDestroyObject());
        Assert.True(obj.isolatorRequested); // held back while the cut-out reads the labels

        scene.Jobs.RunAll();
        scene.Host.Step();
        Assert.False(obj.isolationProcessorActive);
        Assert.True(obj.CanDestroyObject());
        Assert.Equal(4, Spawned(template).Count);
        Assert.True(obj.isolatorRequested);
        // The waiting request needs a further step, because the step that finishes the cut-out
        // does not also start a new labelling.
        scene.Host.Step();
        Assert.True(obj.isolatorActive); // the collapsed request runs once
        Assert.False(obj.isolatorRequested);
        scene.Jobs.RunAll();
    }

    /// <summary>
    /// Each row removes one required setting, and exactly one error must be logged for it.
    /// </summary>
    [Theory]
    [InlineData(true, false, "No isolation settings assigned!")]
    [InlineData(false, true, "Mesh settings not assigned!")]
    public void MissingSettingsMakeTheObjectInvalid(bool dropIso, bool dropMesh, string message)
    {
        using var scene = new ObjectScene();
        var obj = Object<IsolatedVoxelObj>(Iso(IsoSettings.IsolationMode.Remove));
        if (dropIso) obj.isoSettings = null;
        if (dropMesh) obj.meshSettings = null;
        obj.AssignVoxelData(FloatingParts(), false);
        Assert.False(obj.isValidObject);
        Assert.Equal(message, Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void ANewGridForgetsTheLabellingOfTheOldOne()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object<IsolatedVoxelObj>(Iso(IsoSettings.IsolationMode.Remove));
        obj.AssignVoxelData(FloatingParts(), false);
        // Works through the initial rebuilds and labelling until the object is idle, giving up
        // after 20 rounds instead of looping forever. Idle meshing matters because a grid assigned
        // during a rebuild is refused.
        for (int i = 0; i < 20 && (obj.meshRegenerationActive || obj.meshRegenerationRequested || obj.isolatorActive || obj.isolatorRequested); i++)
        {
            scene.Jobs!.RunAll();
            scene.Host.Step();
        }
        Assert.False(obj.meshRegenerationActive || obj.meshRegenerationRequested);

        obj.isolatorRequested = true;
        scene.Host.Step();
        Assert.True(obj.isolatorActive);
        obj.AssignVoxelData(FloatingParts(), false);

        // The fresh labeller has labelled nothing: the new grid must not be cut by stale labels.
        Assert.False(obj.isolatorActive);
        // All 11 voxels must still be there. Labels left from the previous grid would mark the 10
        // loose cells for removal and leave 1.
        Assert.Equal(11, obj.ActiveVoxelCount);
        scene.Jobs!.RunAll();
    }
}
