/*
 * Follows hits on a DynamicVoxelObj from the request to the cleared cells, spawned fragments,
 * isolation and rebuilt mesh. AddDestruction checks the object and the range, lets listeners veto,
 * and converts the request into voxel space; a search job then lists the cells, which are cleared
 * before fragments and rebuild follow over later frames. In most tests that search finishes inside
 * the AddDestruction call. Those created with manualJobs run jobs by hand to observe the states in
 * between, and there the order of RunAll, RunNext and Step decides what each assertion sees.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Objects;
using static Shatterbox.Voxels.Tests.Objects.DestructionScene;

namespace Shatterbox.Voxels.Tests.Objects;

public sealed class DynamicVoxelObjTests : NativeTestBase
{
    /// <summary>A built dynamic object at the origin whose cells sit at their own coordinates in world space.</summary>
    private static DynamicVoxelObj Built(ObjectScene scene, VoxelData grid, DynSettings dyn, IsoSettings? iso = null)
    {
        var obj = Object<DynamicVoxelObj>(iso ?? Iso(IsoSettings.IsolationMode.None), dyn);
        // Has to be set before the data is assigned; otherwise the pivot moves the mesh slot and
        // cells no longer sit at their own coordinates.
        obj.setPivot = false;
        obj.AssignVoxelData(grid, false);
        scene.Host.StepFrames(2);
        return obj;
    }

    /// <summary>
    /// Cells from firstFilled to firstFilled + filled - 1 are set; the rest of the row stays empty
    /// but still belongs to the grid.
    /// </summary>
    private static VoxelData Row(int length, int firstFilled, int filled) =>
        Grid(new Int3(length, 1, 1), Enumerable.Range(firstFilled, filled).Select(x => (x, 0, 0)).ToArray());

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.0f, true)]
    public void ARangeBelowOneIsRefusedBeforeAnyListenerHearsOfIt(float range, bool accepted)
    {
        using var scene = new ObjectScene();
        var obj = Built(scene, Row(4, 0, 4), Dyn(DynSettings.DestructionMode.Remove));
        int heard = 0;
        obj.onVoxelDestruction += (sender, args) =>
        {
            heard++;
            Assert.Same(obj, sender);
            Assert.Equal(new Vector3(1f, 0f, 0f), args.DestructionDate.start);
        };

        Assert.Equal(accepted, obj.AddDestruction_Sphere(new Vector3(1f, 0f, 0f), range));
        // The refused request must not reach the listener at all, not even as one it could veto.
        Assert.Equal(accepted ? 1 : 0, heard);
        Assert.Equal(accepted ? 1 : 4, obj.ActiveVoxelCount); // radius 1 around cell 1 takes cells 0, 1 and 2
    }

    [Fact]
    public void AVetoedRequestChangesNothing()
    {
        using var scene = new ObjectScene();
        var obj = Built(scene, Row(4, 0, 4), Dyn(DynSettings.DestructionMode.Remove));
        // A marker that no hit here would produce, so any write to the field shows.
        obj.lastDestructionPoint = new Vector3(7f, 7f, 7f);
        obj.onVoxelDestruction += (_, args) => args.BlockDestruction = true;
        var request = new DestructionData(DestructionData.DestructionType.Sphere, new Vector3(1f, 0f, 0f), Vector3.Zero, 2f);

        Assert.False(obj.AddDestruction(request));

        Assert.Equal(new Vector3(7f, 7f, 7f), obj.lastDestructionPoint);
        Assert.Equal(new Vector3(1f, 0f, 0f), request.start);
        Assert.False(obj.destructionActive || obj.lockIsolatorRun || obj.lockIsolatorRebuild);
        Assert.Equal(4, obj.ActiveVoxelCount);
    }

    [Fact]
    public void InvalidInactiveOrDisabledObjectsRefuse()
    {
        using var scene = new ObjectScene();
        // Without dynamic settings the object counts as invalid, although its voxel data is
        // assigned as usual.
        var invalid = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.None), dyn: null);
        invalid.AssignVoxelData(Row(4, 0, 4), false);
        Assert.False(invalid.isValidObject);
        Assert.False(invalid.AddDestruction_Sphere(Vector3.Zero, 2f));

        var obj = Built(scene, Row(4, 0, 4), Dyn(DynSettings.DestructionMode.Remove));
        obj.enabled = false;
        Assert.False(obj.AddDestruction_Sphere(Vector3.Zero, 2f));
        Assert.False(obj.destructionActive);
        obj.enabled = true;
        // The same object accepts a hit once enabled again, so the refusal came from the disabled
        // state alone.
        Assert.True(obj.AddDestruction_Sphere(Vector3.Zero, 1f));
    }

    [Theory]
    // Remove: radius 2 around cell 0 lists cells 0, 1, 2; three filled voxels are condemned although two lie outside.
    [InlineData(DynSettings.DestructionMode.Remove, 2, 3, 0f, 2f, true)]
    [InlineData(DynSettings.DestructionMode.Remove, 2, 4, 0f, 2f, false)]
    // Sphere chunks with minSphereRadius 5: radius 3 around cell 3 lists 7 cells.
    [InlineData(DynSettings.DestructionMode.SphereBasedFragments, 0, 5, 3f, 3f, true)]
    [InlineData(DynSettings.DestructionMode.SphereBasedFragments, 0, 6, 3f, 3f, false)]
    public void AShapeAboutAsLargeAsWhatIsLeftCondemnsTheWholeObject(DynSettings.DestructionMode mode, int firstFilled, int filled,
        float centre, float radius, bool condemned)
    {
        using var scene = new ObjectScene();
        var template = FragmentTemplate();
        Manager(4, template);
        // Isolation does not run on start, so a lock or a removal seen later comes from the hit.
        var obj = Built(scene, Row(10, firstFilled, filled), Dyn(mode, template), Iso(IsoSettings.IsolationMode.Remove, onStart: false));
        int removals = 0;
        obj.onVoxelsRemoved += _ => removals++;

        Assert.True(obj.AddDestruction_Sphere(new Vector3(centre, 0f, 0f), radius, new SphereFragmenterData { minSphereRadius = 5, maxSphereRadius = 6 }));

        // A hit that is carried out clears up to cell centre + radius. Filled cells 2 to 5 with
        // radius 2 around 0 leave 2 + 4 - 2 - 1 = 3; six cells with radius 3 around 3 give -1,
        // which is clamped to 0.
        int left = condemned ? filled : Math.Max(firstFilled + filled - (int)(centre + radius) - 1, 0);
        Assert.False(obj.destructionActive);
        // A grid the shape emptied asks for removal too, as soon as its rebuild starts (here, in the same call).
        Assert.Equal(condemned || left == 0, obj.objectDestructionRequested);
        // A condemned object keeps both isolator locks, so that no connectivity check or isolation
        // rebuild starts on it; a normal hit has released them by now.
        Assert.Equal(condemned, obj.lockIsolatorRun && obj.lockIsolatorRebuild);
        // Condemning skips the clearing of cells altogether: no removal event is raised and the
        // voxel count stays as it was.
        Assert.Equal(condemned ? 0 : 1, removals);
        Assert.Equal(left, obj.ActiveVoxelCount);
        scene.Host.StepFrames(4);
        Assert.Equal(left == 0 || condemned, obj.gameObject.isDestroyed);
    }

    [Fact]
    public void FortyFiveFragmentsAtTwentyPerFrameArriveAsTwentyOneTwentyAndFour()
    {
        using var scene = new ObjectScene();
        var voxel = VoxelTemplate();
        Manager(10, voxel);
        // The z = 0 layer holds the 45 voxels the cube takes; one more at z = 1 keeps the object alive.
        var cells = (from y in Enumerable.Range(0, 5) from x in Enumerable.Range(0, 9) select (x, y, 0)).Append((0, 0, 1)).ToArray();
        var obj = Built(scene, Grid(new Int3(9, 5, 2), cells), Dyn(DynSettings.DestructionMode.VoxelFragment, voxelTemplate: voxel, perFrame: 20));
        // Changed only after the build; the request and the spawned fragments below use the new
        // value.
        obj.objectScale = 0.5f;
        var spawned = new List<GameObject>();
        obj.onFragmentSpawned += spawned.Add;

        // At scale 0.5 the world point (2, 1, -2) is cell (4, 2, -4). The range stays in voxels,
        // so a half extent of 4 covers x 0 to 8, y -2 to 6 and z -8 to 0: all of layer 0 and
        // nothing of layer 1.
        Assert.True(obj.AddDestruction_Cube(new Vector3(2f, 1f, -2f), 4f, new VoxelFragmenterData { cover = 1f }));
        // Refused because the fragments of the first hit are still being processed.
        Assert.False(obj.AddDestruction_Cube(new Vector3(2f, 1f, -2f), 4f));

        var perFrame = new List<int>();
        var refused = new List<bool>();
        for (int frame = 0; frame < 5; frame++)
        {
            int before = spawned.Count;
            scene.Host.Step();
            // Counts only what this frame spawned; the four frames that follow the first add up to
            // 45 with the last one adding nothing.
            perFrame.Add(spawned.Count - before);
            refused.Add(obj.fragmentProcessingActive || obj.fragmenterActive);
        }

        Assert.Equal([0, 21, 20, 4, 0], perFrame);
        // The busy flags drop in the frame that spawns the last four, so no extra idle frame is
        // needed before the next hit.
        Assert.Equal([true, true, true, false, false], refused);
        Assert.Equal(1, obj.ActiveVoxelCount);
        // The manager pools only 10 copies, so 45 distinct objects show that no pooled one was
        // handed out twice.
        Assert.Equal(45, spawned.Distinct().Count());
        Assert.All(spawned, go => Assert.Equal(new Vector3(0.5f), go.transform.localScale));
        Assert.All(spawned, go => Assert.Equal(SceneManager.GetActiveScene(), go.scene));
        var positions = spawned.Select(go => Round(go.transform.position)).ToHashSet();
        Assert.Contains(new Vector3(4f, 2f, 0f), positions); // cell (8, 4, 0) × 0.5
        Assert.True(obj.AddDestruction_Sphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void RequestsAreConvertedIntoTheVoxelSpaceOfTheMeshSlot()
    {
        using var scene = new ObjectScene();
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.None), Dyn(DynSettings.DestructionMode.Remove));
        // Translation, rotation, scale and objectScale are all set, so a conversion that leaves
        // one out misses the intended cell.
        obj.transform.position = new Vector3(10f, -3f, 2f);
        obj.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        obj.transform.localScale = new Vector3(2f);
        obj.objectScale = 0.5f;
        var all = from z in Enumerable.Range(0, 4) from y in Enumerable.Range(0, 4) from x in Enumerable.Range(0, 4) select (x, y, z);
        obj.AssignVoxelData(Grid(new Int3(4, 4, 4), all.ToArray()), false);
        scene.Host.StepFrames(2);
        var frame = obj.targetFilter!.transform;
        Assert.NotEqual(Vector3.Zero, frame.localPosition); // the pivot moved the mesh slot
        // Cell (1, 2, 3) in world space: cell coordinates are multiplied by objectScale within the
        // mesh slot and then go through the slot's transform.
        var world = frame.TransformPoint(new Vector3(1f, 2f, 3f) * 0.5f);
        var removed = new List<int>();
        obj.onVoxelsRemoved += list => removed.AddRange(list.AsSpan().ToArray());

        var sphere = new DestructionData(DestructionData.DestructionType.Sphere, world, Vector3.Zero, 1f);
        Assert.True(obj.AddDestruction(sphere));

        // The request object itself is rewritten into voxel space, while lastDestructionPoint
        // keeps the world position.
        Assert.Equal(new Vector3(1f, 2f, 3f), Round(sphere.start));
        Assert.Equal(world, obj.lastDestructionPoint);
        Assert.Equal(1f, sphere.range);
        Assert.Equal(6, removed.Count); // the centre and its neighbours, z = 4 lies outside
        Assert.False(Filled(obj.voxelData!, 1, 2, 3));
        // Two cells from the centre, so outside a radius of 1.
        Assert.True(Filled(obj.voxelData!, 1, 2, 1));

        // A line has two points, and both must be converted: with an unconverted end the line
        // would miss cell (3, 0, 0).
        var line = new DestructionData(DestructionData.DestructionType.Line, frame.TransformPoint(Vector3.Zero),
            frame.TransformPoint(new Vector3(3f, 0f, 0f) * 0.5f), 1f);
        Assert.True(obj.AddDestruction(line));
        Assert.Equal(Vector3.Zero, Round(line.start));
        Assert.Equal(new Vector3(3f, 0f, 0f), Round(line.end));
        Assert.False(Filled(obj.voxelData!, 3, 0, 0));
    }

    [Fact]
    public void ASeveredPillarShedsItsTopWhileTheLocksHoldIsolationUntilTheCellsAreCleared()
    {
        // With manual jobs the search stays pending until RunAll, which keeps the locked state
        // open for inspection.
        using var scene = new ObjectScene(manualJobs: true);
        var part = FragmentTemplate("Part");
        var debris = FragmentTemplate("Debris");
        Manager(2, part, debris);
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.Fragment, part), Dyn(DynSettings.DestructionMode.SingleFragment, debris));
        obj.setPivot = false;
        obj.objectScale = 0.25f;
        obj.transform.position = new Vector3(0f, 5f, 0f);
        var pillar = from z in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 8) from x in Enumerable.Range(0, 3) select (x, y, z);
        obj.AssignVoxelData(Grid(new Int3(3, 8, 3), pillar.ToArray()), false);
        RunFrames(scene, 4);
        // The isolation check that runs on start must be over, or it would be mistaken for the one
        // that the hit triggers.
        Assert.False(obj.isolatorActive || obj.isolatorRequested);

        // A cube of half extent 1 around cell (1, 3, 1) takes layers 2 to 4.
        Assert.True(obj.AddDestruction_Cube(obj.targetFilter!.transform.TransformPoint(new Vector3(1f, 3f, 1f) * 0.25f), 1f));
        Assert.True(obj.destructionActive && obj.lockIsolatorRun && obj.lockIsolatorRebuild);
        // Asks for isolation on purpose while the locks are held: the next step must leave the
        // request waiting instead of starting on cells about to be cleared.
        obj.isolatorRequested = true;
        scene.Host.Step();
        Assert.False(obj.isolatorActive);
        Assert.True(obj.destructionActive);

        // Only now does the search finish, so the following step can clear the cells and release
        // the locks.
        scene.Jobs!.RunAll();
        scene.Host.Step();
        Assert.False(obj.destructionActive || obj.lockIsolatorRun || obj.lockIsolatorRebuild);
        Assert.True(obj.fragmenterActive);
        // The object has to stay alive while its fragmenter still works on the cells that were
        // taken.
        Assert.False(obj.CanDestroyObject());
        // The rebuild starts in the frame the cells are cleared; the connectivity check waits for the next.
        Assert.True(obj.isolatorRequested && obj.meshRegenerationActive);
        // The pillar has 3 × 8 × 3 = 72 cells, and three layers of nine are gone.
        Assert.Equal(72 - 27, obj.ActiveVoxelCount);

        scene.Host.Step();
        Assert.True(obj.isolatorActive);
        RunFrames(scene, 6);

        // Isolation also takes the severed layers 5 to 7, another 27 cells, which leaves layers 0
        // and 1.
        Assert.Equal(18, obj.ActiveVoxelCount);
        var top = Assert.Single(Spawned(part));
        var shard = Assert.Single(Spawned(debris));
        Assert.Equal(27, top.ActiveVoxelCount);
        Assert.Equal(27, shard.ActiveVoxelCount);
        // A fragment is placed at the lowest corner of the cells it took: layer 5 for the severed
        // top and layer 2 for the shard.
        Assert.Equal(Round(obj.targetFilter.transform.TransformPoint(new Vector3(0f, 5f, 0f) * 0.25f)), Round(top.transform.position));
        Assert.Equal(Round(obj.targetFilter.transform.TransformPoint(new Vector3(0f, 2f, 0f) * 0.25f)), Round(shard.transform.position));
        foreach (var fragment in new[] { top, shard })
        {
            Assert.Equal(0.25f, fragment.GetSingleVoxelSize());
            Assert.Equal(SceneManager.GetActiveScene(), fragment.gameObject.scene);
            Assert.False(fragment.GetComponent<Rigidbody>()!.isKinematic);
            Assert.True(fragment.targetCollider is MeshCollider { convex: true, sharedMesh: not null });
        }
        Assert.False(obj.isolatorActive || obj.isolationProcessorActive || obj.fragmentProcessingActive);
    }

    [Fact]
    public void AShapeWithoutCellsClearsNothingAndRequestsNothing()
    {
        using var scene = new ObjectScene();
        var obj = Built(scene, Row(4, 0, 4), Dyn(DynSettings.DestructionMode.SingleFragment, FragmentTemplate()), Iso(IsoSettings.IsolationMode.Remove, onStart: false));
        int removals = 0;
        // Adds one per call besides the cells, so the total of 1 below means exactly one call with
        // an empty list.
        obj.onVoxelsRemoved += list => removals += 1 + list.Length;

        // A hit that misses the grid is still accepted: the return value says that the request was
        // taken, not that cells were removed.
        Assert.True(obj.AddDestruction_Sphere(new Vector3(50f, 0f, 0f), 2f));

        Assert.Equal(1, removals);
        Assert.True(obj.fragmenterActive);
        Assert.False(obj.meshRegenerationRequested || obj.meshRegenerationActive || obj.isolatorRequested);
        Assert.Equal(4, obj.ActiveVoxelCount);
    }

    [Fact]
    public void AnObjectShotEmptyShedsItsLastFragmentAndRemovesItself()
    {
        using var scene = new ObjectScene();
        var debris = FragmentTemplate("Debris");
        Manager(2, debris);
        var obj = Built(scene, Row(3, 0, 3), Dyn(DynSettings.DestructionMode.SingleFragment, debris), Iso(IsoSettings.IsolationMode.Fragment, onStart: false));
        bool removed = false;
        obj.onVoxelDestroy += () => removed = true;

        // Radius 2 around the middle cell covers all three, so a single hit must yield both the
        // fragment and the removal of the object.
        Assert.True(obj.AddDestruction_Sphere(new Vector3(1f, 0f, 0f), 2f));
        scene.Host.StepFrames(4);

        Assert.True(removed);
        Assert.True(obj.gameObject.isDestroyed);
        Assert.Equal(3, Assert.Single(Spawned(debris)).ActiveVoxelCount);
    }

    [Fact]
    public void ARebuiltMeshSaysWhereItDiffersFromTheOneBeforeAndANewGridStartsAfresh()
    {
        // Colliders keep the contacts of debris resting away from a hit; that relies on the box being
        // around every changed cell, and on a new grid never passing for an edit.
        using var scene = new ObjectScene();
        var obj = Built(scene, Row(8, 0, 8), Dyn(DynSettings.DestructionMode.Remove, FragmentTemplate()));
        // Kept so that the rebuilt mesh can be asked about its difference from exactly this one,
        // by instance id and version.
        var before = obj.cMesh!;

        Assert.True(obj.AddDestruction_Sphere(new Vector3(6f, 0f, 0f), 1f));
        scene.Host.StepFrames(4);

        var after = obj.cMesh!;
        Assert.NotSame(before, after);
        Assert.Equal(5, obj.ActiveVoxelCount);
        Assert.True(after.TryGetChangeSince(before.GetInstanceID(), before.Version, out var changed));
        // Cells 5, 6 and 7 were cleared. Cells reach half a unit around their coordinates, so the
        // box runs from 4.5 to 7.5 along x.
        Assert.Equal(new Vector3(4.5f, -0.5f, -0.5f), changed.min);
        Assert.Equal(new Vector3(7.5f, 0.5f, 0.5f), changed.max);

        // The same size of row as at the start, but assigned as a new grid: it must not report a
        // change box, however similar the shapes are.
        obj.AssignVoxelData(Row(8, 0, 8), false);
        scene.Host.StepFrames(4);
        Assert.NotSame(after, obj.cMesh);
        Assert.False(obj.cMesh!.TryGetChangeSince(after.GetInstanceID(), after.Version, out _));
    }

    [Fact]
    public void AHitIsShownRebuiltTwoFramesAfterTheFrameThatClearsItsCells()
    {
        // Frame 1 sees the search finished, clears the cells and schedules the greedy work with the
        // packing after it; frame 2 sees the packing finished; frame 3 shows the mesh.
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.None), Dyn(DynSettings.DestructionMode.Remove));
        obj.meshSettings = ObjectScene.Settings(packingJob: true);
        obj.setPivot = false;
        obj.AssignVoxelData(Row(8, 0, 8), false);
        RunFrames(scene, 8);
        Assert.False(obj.meshRegenerationRequested || obj.meshRegenerationActive);
        var before = obj.targetFilter!.mesh;
        // A bar of one colour merges into six quads of four vertices, whatever its length.
        Assert.Equal(6 * 4, before!.vertexCount);

        Assert.True(obj.AddDestruction_Sphere(new Vector3(7f, 0f, 0f), 1f));
        // Completes the search alone; the rebuild cannot be scheduled before the next step clears
        // the cells.
        scene.Jobs!.RunAll();
        scene.Host.Step();
        Assert.Equal(6, obj.ActiveVoxelCount);
        Assert.True(obj.meshRegenerationActive);
        // The request flag is consumed when the rebuild starts, so only the active flag is set.
        Assert.False(obj.meshRegenerationRequested);
        scene.Jobs.RunAll();
        scene.Host.Step();
        // The packing is done, but the old mesh stays on the filter until the next frame.
        Assert.Same(before, obj.targetFilter.mesh);
        scene.Host.Step();

        Assert.NotSame(before, obj.targetFilter.mesh);
        Assert.Equal(6 * 4, obj.targetFilter.mesh!.vertexCount);
        // Cells 0 to 5 remain and span -0.5 to 5.5, so the centre is 2.5; the full row had it at
        // 3.5.
        Assert.Equal(new Vector3(2.5f, 0f, 0f), obj.targetFilter.mesh.bounds.center);
        Assert.False(obj.meshRegenerationActive);
    }

    [Fact]
    public void CellsClearedWhileARebuildRunsAreRebuiltOnceItHasFinished()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.None), Dyn(DynSettings.DestructionMode.Remove));
        obj.meshSettings = ObjectScene.Settings(packingJob: true);
        obj.setPivot = false;
        obj.AssignVoxelData(Row(8, 0, 8), false);
        RunFrames(scene, 8);
        obj.meshRegenerationRequested = true;
        scene.Host.Step(); // a rebuild of the unchanged grid starts; its jobs wait

        Assert.True(obj.AddDestruction_Sphere(new Vector3(7f, 0f, 0f), 1f));
        scene.Jobs!.RunNext(); // the rebuild's greedy job, which releases its packing behind the search
        scene.Jobs.RunNext(); // the search
        scene.Host.Step();
        // The first rebuild is still running when the cells are cleared, so the new request must
        // stay set until that rebuild is done.
        Assert.True(obj.meshRegenerationActive);
        Assert.Equal(6, obj.ActiveVoxelCount);
        Assert.True(obj.meshRegenerationRequested);
        RunFrames(scene, 6);

        Assert.False(obj.meshRegenerationRequested || obj.meshRegenerationActive);
        Assert.Equal(6 * 4, obj.targetFilter!.mesh!.vertexCount);
        // Both rows have 24 vertices, so only the centre shows that the mesh comes from the second
        // rebuild: the first one saw all eight cells and would give 3.5.
        Assert.Equal(new Vector3(2.5f, 0f, 0f), obj.targetFilter.mesh.bounds.center);
    }

    /// <summary>Frames with every job run before each, so that work scheduled in one frame is done by the next.</summary>
    private static void RunFrames(ObjectScene scene, int frames)
    {
        // Needs a scene created with manualJobs. Jobs scheduled by the last step are still pending
        // on return.
        for (int i = 0; i < frames; i++)
        {
            scene.Jobs!.RunAll();
            scene.Host.Step();
        }
    }
}
