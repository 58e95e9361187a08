/*
 * Tests the life of a voxel object: validation, meshing, pivot, collider, emptying and the release
 * of its buffers. Assigning a grid validates the object and schedules a greedy meshing job,
 * optionally followed by a packing job; later host steps notice finished jobs, show the mesh and
 * update the collider. Because that work is spread over frames, the order and number of steps in
 * each test are part of what it checks. Manual jobs keep a stage pending until the test runs it,
 * while inline jobs finish when scheduled and leave just the frame delays.
 */
using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using static Shatterbox.Voxels.Tests.Objects.ObjectScene;

namespace Shatterbox.Voxels.Tests.Objects;

public sealed class VoxelObjBaseTests : NativeTestBase
{
    /// <summary>
    /// In Voxel mode the scale is the voxel size itself. In Units mode it is the length of the
    /// grid's diagonal: for 2 x 3 x 6 that is sqrt(4 + 9 + 36) = 7, so a scale of 14 gives voxels
    /// of size 2.
    /// </summary>
    [Theory]
    [InlineData(VoxelObjBase.ScaleType.Voxel, 1.5f, 1.5f)]
    [InlineData(VoxelObjBase.ScaleType.Units, 14f, 2f)]
    public void VoxelSizeFollowsTheScaleType(VoxelObjBase.ScaleType type, float scale, float expected)
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.voxelData = Hollow(2, 3, 6);
        obj.scaleType = type;
        obj.objectScale = scale;

        Assert.Equal(expected, obj.GetSingleVoxelSize(), 5);

        // A value outside the enum must throw instead of falling back to one of the two modes.
        obj.scaleType = (VoxelObjBase.ScaleType)7;
        Assert.Throws<InvalidOperationException>(() => obj.GetSingleVoxelSize());
        // The grid was put straight into the field and no mesh work follows, so the test releases
        // it itself.
        obj.DisposeAll();
    }

    /// <summary>
    /// The first two entries also drop the mesh settings, which fixes the order of the checks:
    /// scale and target filter are looked at before the settings.
    /// </summary>
    public static TheoryData<string, Action<VoxelObjBase>> BrokenConfigurations => new()
    {
        // Zero scale wins over the missing settings: only the first failure is reported.
        { "Object scale can not be zero!", static o => { o.objectScale = 0; o.meshSettings = null; } },
        { "Target filter is null!", static o => { o.targetFilter = null; o.meshSettings = null; } },
        { "Mesh settings not assigned!", static o => o.meshSettings = null },
        { "If setPivot is enabled the targetFilter needs to be on a child of the object!",
            static o => o.targetFilter = o.gameObject.AddComponent<MeshFilter>() },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public void AssertionReportsTheFirstFailureOnlyAndCreateMarksTheObjectInvalid(string message, Action<VoxelObjBase> breakIt)
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        breakIt(obj);

        obj.AssignVoxelData(Solid(1, 1, 1), false);

        Assert.False(obj.isValidObject);
        Assert.False(obj.isCreated);
        // Single also fails on a second error, so this proves that validation stops at the first
        // problem.
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(message, error.Message);
        obj.DisposeAll();
    }

    [Fact]
    public void PivotOffIsAllowedOnTheObjectItself()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        // The same layout is rejected while the pivot step is on, since moving the mesh would then
        // move the object itself.
        obj.targetFilter = obj.gameObject.AddComponent<MeshFilter>();
        obj.setPivot = false;
        Assert.True(obj.AssertVoxelObject());
    }

    /// <summary>
    /// The bounds run from (-1, 0, -2) to (1, 4, 2), and the placement is a fraction of their size.
    /// (0.5, 0, 0.5) picks the point (0, 0, 0) and needs no shift; (0.5, 0.5, 0.5) picks (0, 2, 0),
    /// so the child moves by -2 in y.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, -2f, 0f)]
    public void PivotIsPlacedOncePerCreationFromTheMeshBounds(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.pivotPlacement = new Vector3(px, py, pz);

        obj.SetMesh(MeshWithBounds(new Vector3(-1, 0, -2), new Vector3(1, 4, 2)), false);
        Assert.Equal(new Vector3(ex, ey, ez), obj.targetFilter!.transform.localPosition);

        // Placing the pivot again would move the child to (-7, -5, -7) or (-7, -7, -7). Keeping
        // the first offset stops the object from jumping when later meshes have other bounds.
        obj.SetMesh(MeshWithBounds(new Vector3(5, 5, 5), new Vector3(9, 9, 9)), false);
        Assert.Equal(new Vector3(ex, ey, ez), obj.targetFilter.transform.localPosition);
    }

    [Fact]
    public void AFirstMeshWithNothingToShowUsesUpThePivotStep()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.SetMesh(new Mesh(), false);
        obj.SetMesh(MeshWithBounds(new Vector3(-1, 0, -2), new Vector3(1, 4, 2)), false);
        // The empty first mesh counts as the one pivot placement, so the second mesh does not move
        // the child. The destruction request raised by the empty mesh also outlives the second
        // one.
        Assert.Equal(Vector3.Zero, obj.targetFilter!.transform.localPosition);
        Assert.True(obj.objectDestructionRequested);
    }

    [Theory]
    [InlineData(MeshSettingsObj.EmptyAction.Deactive)]
    [InlineData(MeshSettingsObj.EmptyAction.Destroy)]
    [InlineData(MeshSettingsObj.EmptyAction.None)]
    public void AnEmptyGridRemovesTheObjectInTheNextFrameAsTheEmptyActionSays(MeshSettingsObj.EmptyAction action)
    {
        using var scene = new ObjectScene();
        var obj = Object<BoxCollider>(Settings(emptyAction: action));
        int destroyed = 0;
        obj.onVoxelDestroy += () => destroyed++;
        // Starts as a real mesh so that the null check below proves that the callback ran and
        // passed null.
        Mesh? generated = new();
        obj.onMeshGenerated += m => generated = m;

        obj.AssignVoxelData(Hollow(2, 2, 2), false);
        // Assigning an empty grid just records the request. The destroy event and the empty action
        // wait for a later frame, so the caller still has a live object when the call returns.
        Assert.True(obj.objectDestructionRequested);
        Assert.Null(generated);
        Assert.Equal(0, destroyed);
        Assert.True(obj.gameObject.activeSelf);

        // Three frames instead of one also show that the event is not raised again. The grid is
        // freed and the box shrunk for each action; the action decides solely whether the object
        // is left, deactivated or destroyed.
        scene.Host.StepFrames(3);
        Assert.Equal(1, destroyed);
        Assert.False(obj.isValidObject);
        Assert.False(obj.objectDestructionRequested);
        Assert.Null(obj.CurrentVoxelData);
        Assert.Equal(Vector3.Zero, ((BoxCollider)obj.targetCollider!).size);
        Assert.Equal(action != MeshSettingsObj.EmptyAction.Deactive, obj.gameObject.activeSelf);
        Assert.Equal(action == MeshSettingsObj.EmptyAction.Destroy, obj.gameObject.isDestroyed);
    }

    [Fact]
    public void TheMeshIsShownOneFrameAfterThePackingJobWasSeenFinished()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var jobs = scene.Jobs!;
        var obj = Object(Settings());
        using var grid = Solid(2, 2, 2);
        var second = Solid(3, 3, 3);

        obj.AssignVoxelData(Solid(2, 2, 2), false);
        Assert.True(obj.meshRegenerationActive);
        // The pending count leaves out jobs whose dependency has not run, so it stays at 1 until
        // the greedy job releases the packing job.
        Assert.Equal(1, jobs.PendingCount); // the greedy job; the packing, scheduled with it, waits for it

        scene.Host.Step(); // greedy job still waiting
        Assert.Equal(1, jobs.PendingCount);
        Assert.True(jobs.RunNext());
        Assert.Equal(1, jobs.PendingCount); // the packing, released by the greedy job
        scene.Host.Step(); // packing not finished: nothing taken
        Assert.Null(obj.targetFilter!.mesh);
        jobs.RunAll();
        scene.Host.Step(); // packing seen finished: mesh taken, shown next frame
        Assert.Null(obj.targetFilter!.mesh);
        Assert.True(obj.meshRegenerationActive);

        // Refused while rebuilding: the old grid stays, the new one is still the caller's.
        obj.AssignVoxelData(second, false);
        Assert.Equal(new Int3(2, 2, 2), obj.VoxelDataLength);
        Assert.True(second.voxels.IsCreated);
        // A refused grid is not taken over, so its native memory remains the caller's to free.
        second.Dispose();

        scene.Host.Step();
        var shown = obj.targetFilter.mesh;
        Assert.NotNull(shown);
        // Greedy meshing merges each side of the solid box into one quad: 6 sides with 4 corners
        // each give 24 vertices.
        Assert.Equal(24, shown.vertexCount);
        Assert.False(obj.meshRegenerationActive);
        Assert.True(obj.meshRegenerationRequested); // left by the assignment: one more rebuild follows
    }

    [Fact]
    public void TheRequestLeftByTheAssignmentRebuildsOnceMoreAndTheOldMeshGoesTenSecondsLater()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        var meshes = new List<Mesh?>();
        obj.onMeshGenerated += meshes.Add;

        obj.AssignVoxelData(Solid(2, 1, 1), false);
        scene.Host.Step(); // the first build, packed inline, is applied here
        var first = obj.targetFilter!.mesh;
        Assert.NotNull(first);

        scene.Host.Step(); // the second rebuild starts in Update and is not applied in its own frame
        Assert.Same(first, obj.targetFilter.mesh);
        Assert.True(obj.meshRegenerationActive);
        scene.Host.Step();
        var second = obj.targetFilter.mesh;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(first.vertexCount, second.vertexCount);

        // The extra frames show that the rebuilding ends after two meshes and does not request
        // itself again.
        scene.Host.StepFrames(10);
        Assert.Equal(2, meshes.Count);
        // Replaced in frame 3 (game time 0.05 s): due at 10.05 s.
        scene.Host.StepFrames(39, 0.25f);
        Assert.False(first.IsDestroyed);
        scene.Host.Step(0.25f);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void WithoutThePackingJobTheMeshIsBuiltInTheFrameTheGreedyJobIsSeenFinished()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object(Settings(packingJob: false));
        obj.AssignVoxelData(Solid(1, 1, 1), false);
        scene.Jobs!.RunAll();
        // A single step is enough here, because the mesh is built directly from the greedy result
        // with no wait for packing and no extra frame before it is shown.
        scene.Host.Step();
        Assert.Equal(24, obj.targetFilter!.mesh!.vertexCount);
        Assert.False(obj.meshRegenerationActive);
    }

    [Theory]
    [InlineData(MeshSettingsObj.MeshCalculationType.Simple, typeof(GreedyMesher))]
    [InlineData(MeshSettingsObj.MeshCalculationType.Parallel3, typeof(TripleGreedyMesher))]
    public void TheMesherFollowsTheMesherType(MeshSettingsObj.MeshCalculationType type, Type expected)
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings(mesher: type));
        obj.AssignVoxelData(Solid(2, 3, 1), false);
        Assert.IsType(expected, obj.mesher);
        scene.Host.Step();
        // Both meshers must merge the 2 x 3 x 1 box down to six quads, hence 24 vertices for
        // either type.
        Assert.Equal(24, obj.targetFilter!.mesh!.vertexCount);
    }

    [Fact]
    public void ABoxColliderTakesTheMeshBoundsAndLosesItsSizeOnClear()
    {
        using var scene = new ObjectScene();
        var obj = Object<BoxCollider>(Settings(threadedBaking: true));
        var mesh = MeshWithBounds(new Vector3(-1, 0, -2), new Vector3(1, 4, 2));

        obj.SetMesh(mesh, false);
        var box = (BoxCollider)obj.targetCollider!;
        Assert.Equal(mesh.bounds.center, box.center);
        Assert.Equal(mesh.bounds.size, box.size);
        // Threaded baking is switched on, but a box needs no cooked mesh, so its size is set at
        // once and no bake is requested.
        Assert.False(obj.colliderBakeRequested);

        obj.Clear();
        Assert.Equal(Vector3.Zero, box.size);
        Assert.Null(obj.targetFilter!.mesh);
    }

    [Fact]
    public void WithoutThreadedBakingTheCollisionMeshIsAssignedAtOnce()
    {
        using var scene = new ObjectScene();
        var obj = Object<MeshCollider>(Settings(threadedBaking: false));
        var collider = (MeshCollider)obj.targetCollider!;
        // A different option is set first, so finding None afterwards proves that showing the mesh
        // overwrote it.
        collider.cookingOptions = MeshColliderCookingOptions.UseFastMidphase;
        var mesh = MeshWithBounds(Vector3.Zero, Vector3.One);

        obj.SetMesh(mesh, false);
        Assert.Same(mesh, collider.sharedMesh);
        Assert.Equal(MeshColliderCookingOptions.None, collider.cookingOptions);
        Assert.False(obj.colliderBakeRequested);

        // An empty mesh must clear the collision mesh too, or the object would keep colliding with
        // a shape that is no longer shown.
        obj.SetMesh(new Mesh(), false);
        Assert.Null(collider.sharedMesh);
    }

    [Fact]
    public void AThreadedBakeStartsTheNextFrameFinishesLaterAndReleasesTheFrozenBody()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var jobs = scene.Jobs!;
        // Without the packing job the mesh appears in the step that sees the greedy job finished,
        // which keeps the frame count before the bake short.
        var obj = Object<MeshCollider>(Settings(threadedBaking: true, packingJob: false));
        var body = obj.gameObject.AddComponent<Rigidbody>();
        var collider = (MeshCollider)obj.targetCollider!;
        obj.AssignVoxelData(Solid(1, 1, 1), false);
        Assert.NotNull(obj.colliderBaker);

        // The body is held kinematic from Start until the first collision mesh is in place, so it
        // does not move or fall while it has no shape to collide with.
        scene.Host.Step(); // Start freezes the body
        Assert.True(body.isKinematic);
        jobs.RunAll();
        scene.Host.Step(); // mesh built and shown in the routine step: bake requested
        var mesh = obj.targetFilter!.mesh;
        Assert.NotNull(mesh);
        Assert.True(obj.colliderBakeRequested);
        Assert.Equal(MeshColliderCookingOptions.WeldColocatedVertices, collider.cookingOptions);
        // The cooking options are set before the bake, but the collider gets no mesh until the
        // bake is done.
        Assert.Null(collider.sharedMesh);

        scene.Host.Step(); // bake started (and the second rebuild)
        Assert.False(obj.colliderBakeRequested);
        Assert.True(obj.colliderBakeActive);
        Assert.False(obj.colliderBaker!.isCompleted());
        Assert.True(body.isKinematic);

        scene.Host.Step(); // still baking
        Assert.True(obj.colliderBakeActive);
        jobs.RunAll();
        scene.Host.Step();
        Assert.False(obj.colliderBakeActive);
        // The collider receives the mesh that was baked, captured above, although a second rebuild
        // has been running alongside. The body is released in the same step.
        Assert.Same(mesh, collider.sharedMesh);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void ClearDuringARebuildEndsItSoTheNextGridIsMeshedCleanly()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object(Settings());
        obj.AssignVoxelData(Solid(2, 2, 2), false);
        scene.Jobs!.RunAll();
        scene.Host.Step(); // now waiting for the packing job

        // Clearing has to end the running rebuild, since a grid assigned during a rebuild is
        // refused. A leftover packing result could otherwise also be shown for the new grid.
        obj.Clear();
        obj.AssignVoxelData(Solid(1, 1, 1), false);
        for (int i = 0; i < 4; i++)
        {
            scene.Jobs.RunAll();
            scene.Host.Step();
        }
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(obj.objectDestructionRequested);
        Assert.Equal(24, obj.targetFilter!.mesh!.vertexCount);
        // A solid box gives 24 vertices at either size, so the grid length is what shows that the
        // new grid was accepted.
        Assert.Equal(new Int3(1, 1, 1), obj.VoxelDataLength);
    }

    [Fact]
    public void AssigningNothingFreesTheOldGridAndMarksTheObjectInvalid()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.calculateVoxelCount = true;
        var changes = 0;
        obj.onVoxeldataChanged += _ => changes++;
        obj.AssignVoxelData(Solid(2, 2, 1), false);
        Assert.Equal(4, obj.startVoxelCount);
        Assert.Equal(4, obj.currentVoxelCount);
        // Lets the rebuilds finish first, because an assignment made during a rebuild is refused.
        scene.Host.StepFrames(3);

        obj.AssignVoxelData(null, false);
        Assert.Equal(1, Count(LogLevel.Error, "AssignVoxelData without valid voxeldata called!"));
        Assert.False(obj.isValidObject);
        Assert.Null(obj.CurrentVoxelData);
        Assert.Null(obj.mesher);
        // The change event was raised for the real grid and not for the null one, so listeners are
        // not called without data.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void CreatingWithoutAGridOnlyInforms()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        // A missing grid is treated as a harmless call: it is logged as information, not as an
        // error, and the object stays uncreated.
        obj.Create(false);
        Assert.Equal(1, Count(LogLevel.Information, "Trying to create a voxel object without a voxelData"));
        Assert.False(obj.isCreated);
    }

    [Fact]
    public void EditorModeBuildsEverythingAtOnceAndKeepsNoBuffers()
    {
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object<MeshCollider>(Settings(threadedBaking: true));
        // The second argument selects editor mode. No host step follows and no manual job is run
        // by the test, so mesh and collider must be complete when the call returns, even with
        // threaded baking switched on.
        obj.AssignVoxelData(Solid(1, 1, 1), true);
        Assert.Equal(24, obj.targetFilter!.mesh!.vertexCount);
        Assert.Same(obj.targetFilter.mesh, ((MeshCollider)obj.targetCollider!).sharedMesh);
        // Grid and mesher are released as soon as the mesh exists, while the object still counts
        // as created.
        Assert.Null(obj.CurrentVoxelData);
        Assert.Null(obj.mesher);
        Assert.True(obj.isCreated);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GridAndMesherAreFreedWhenTheObjectGoesWhileJobsArePending(bool quit)
    {
        using var scene = new ObjectScene(manualJobs: true);
        var obj = Object(Settings(mesher: MeshSettingsObj.MeshCalculationType.Parallel3));
        obj.AssignVoxelData(Solid(3, 3, 3), false);
        // Makes sure that the case is really tested: grid and mesher must be released while
        // scheduled jobs still use them.
        Assert.True(scene.Jobs!.PendingCount > 0, "the rebuild jobs should still be waiting");

        if (quit)
        {
            scene.Host.Quit();
        }
        else
        {
            SceneObject.Destroy(obj.gameObject);
            // Destroy takes effect during the next step, whereas quitting needs none.
            scene.Host.Step();
        }
        Assert.Null(obj.CurrentVoxelData);
        Assert.Null(obj.mesher);
    }

    [Fact]
    public void LoadingAnotherSceneFreesEveryObjectsBuffers()
    {
        using var scene = new ObjectScene(manualJobs: true);
        // The baseline is read before the first grid is allocated, so returning to it means that
        // both objects gave back their grids and mesher buffers.
        long before = NativeMemoryTracker.LiveAllocations;
        SceneManager.Register("Empty", static () => { });
        Object(Settings()).AssignVoxelData(Solid(4, 4, 4), false);
        var built = Object(Settings(mesher: MeshSettingsObj.MeshCalculationType.Parallel3));
        built.AssignVoxelData(Solid(2, 2, 2), false);
        scene.Jobs!.RunAll();
        scene.Host.Step();
        // Shows that the tracker does count these buffers; without it the final comparison could
        // pass with nothing measured.
        Assert.NotEqual(before, NativeMemoryTracker.LiveAllocations);

        SceneManager.LoadScene("Empty");
        // The scene change is carried out in this step, not inside LoadScene.
        scene.Host.Step();
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
    }

    [Fact]
    public void TheLastMeshOfADestroyedObjectGoesTenSecondsLater()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.AssignVoxelData(Solid(1, 1, 1), false);
        scene.Host.Step();
        var mesh = obj.targetFilter!.mesh!;

        SceneObject.Destroy(obj.gameObject);
        // 39 steps of 0.25 s make 9.75 s, still under the ten-second delay; two more bring it to
        // 10.25 s. The mesh thus outlives its object for a while.
        scene.Host.StepFrames(39, 0.25f);
        Assert.False(mesh.IsDestroyed);
        scene.Host.StepFrames(2, 0.25f);
        Assert.True(mesh.IsDestroyed);
    }

    [Fact]
    public void ATemplateCopyStartsWithoutTheOriginalsGridOrState()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.AssignVoxelData(Solid(1, 1, 1), false);
        scene.Host.Step();

        // The copy is taken from an object that is already built, so grid, mesher, mesh and state
        // flags are all there to be carried over by mistake. Sharing the native buffers would let
        // one object free what the other still uses.
        var copy = SceneObject.Instantiate(obj.gameObject).GetComponent<VoxelObjBase>()!;
        Assert.Null(copy.CurrentVoxelData);
        Assert.Null(copy.mesher);
        Assert.Null(copy.cMesh);
        Assert.False(copy.isCreated || copy.isValidObject || copy.meshRegenerationRequested);
        // References inside the copied hierarchy must point to the copy's own child, while the
        // settings asset stays shared by both objects.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.targetFilter!.gameObject);
        Assert.Same(obj.meshSettings, copy.meshSettings);

        copy.AssignVoxelData(Solid(2, 1, 1), false);
        scene.Host.StepFrames(3);
        // Building the copy from a grid of its own must leave the original's grid untouched.
        Assert.Equal(new Int3(1, 1, 1), obj.VoxelDataLength);
        Assert.NotNull(copy.targetFilter.mesh);
    }

    [Fact]
    public void ColourComesFromThePalette()
    {
        using var scene = new ObjectScene();
        var obj = Object(Settings());
        obj.voxelData = new Voxels.Data.VoxelData(new Voxels.Data.Voxel[1], [Color.White, Color.Black], new Int3(1, 1, 1));
        var seen = new HashSet<Color>();
        // Repeated calls must return both palette entries and no other colour. If the choice is
        // random and even, missing one of two colours in 64 draws has a chance of about 1 in 2^63.
        for (int i = 0; i < 64; i++) seen.Add(obj.GetColorFromVoxelData());
        Assert.Equal(new HashSet<Color> { Color.White, Color.Black }, seen);
        obj.DisposeAll();
    }
}
