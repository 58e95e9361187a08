using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Destruction.Shapes;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Voxels.Objects;

/// <summary>The voxel object that can be shot at. It takes one destruction request at a time (listeners
/// may veto it), finds the cells inside the shape on a worker, starts a fragmenter on the removed volume,
/// clears the cells, asks for a new mesh and a connectivity check, and finally spawns the fragments, a
/// limited number per frame.
///
/// <para>A request passes through destroying (<see cref="destructionActive"/>), fragmenting
/// (<see cref="fragmenterActive"/>) and spawning (<see cref="fragmentProcessingActive"/>); a new one is
/// accepted only when none of the three is set, and refused requests are dropped, never queued. While
/// destroying, the isolation locks keep a labelling from starting and from requesting a mesh. The
/// destructor and fragmenter are owned and sized for the current grid. Main thread only.</para></summary>
public partial class DynamicVoxelObj : IsolatedVoxelObj
{
    /// <summary>Shared settings.</summary>
    public DynSettings? dynamicSettings;

    /// <summary>A request has been accepted and its cells are not yet cleared.</summary>
    [NonCopied] public bool destructionActive;

    /// <summary>A fragmenter job is running.</summary>
    [NonCopied] public bool fragmenterActive;

    /// <summary>Fragments are being built and spawned.</summary>
    [NonCopied] public bool fragmentProcessingActive;

    [NonCopied] private IDestructor? destructor;
    [NonCopied] private IFragmenter? fragmenter;

    /// <summary>World position of the <see cref="DestructionData.start"/> of the last accepted request,
    /// taken before the request was converted to voxel space.</summary>
    [NonCopied] public Vector3 lastDestructionPoint;

    [NonCopied] private Routine? destructionRoutine;
    [NonCopied] private Routine? spawnRoutine;

    /// <summary>Grids of the fragments still to be spawned; owned here until handed over, so that
    /// disposal can free the ones a stopped spawning never reached.</summary>
    [NonCopied] private VoxelData[]? pendingFragments;
    [NonCopied] private int nextPendingFragment;

    /// <summary>Raised for each request before it is accepted, with this object as sender and the request
    /// still in world coordinates; a listener sets <see cref="VoxDestructionEventArgs.BlockDestruction"/>
    /// to refuse it.</summary>
    public event EventHandler<VoxDestructionEventArgs>? onVoxelDestruction;

    /// <summary>Raised after the cells have been cleared, with their flat indices. The list belongs to
    /// the destructor and is valid only during the call.</summary>
    public event Action<NativeList<int>>? onVoxelsRemoved;

    /// <summary>Raised once for each spawned fragment.</summary>
    public event Action<GameObject>? onFragmentSpawned;

    internal IDestructor? Destructor => destructor;

    internal IFragmenter? Fragmenter => fragmenter;

    /// <summary>A sphere of <paramref name="sphereRadius"/> cells around a world point.</summary>
    public bool AddDestruction_Sphere(Vector3 position, float sphereRadius, object? fragmenterSettings = null) =>
        AddDestruction(new DestructionData(DestructionData.DestructionType.Sphere, position, Vector3.Zero, sphereRadius), fragmenterSettings);

    /// <summary>An axis-aligned cube (in the grid's frame) of <paramref name="cubeHalfExtends"/> cells
    /// around a world point.</summary>
    public bool AddDestruction_Cube(Vector3 position, float cubeHalfExtends, object? fragmenterSettings = null) =>
        AddDestruction(new DestructionData(DestructionData.DestructionType.Cube, position, Vector3.Zero, cubeHalfExtends), fragmenterSettings);

    /// <summary>A capsule of <paramref name="radius"/> cells around the segment between two world points.</summary>
    public bool AddDestruction_Line(Vector3 start, Vector3 end, float radius, object? fragmenterSettings = null) =>
        AddDestruction(new DestructionData(DestructionData.DestructionType.Line, start, end, radius), fragmenterSettings);

    /// <summary>Accepts <paramref name="data"/> (world coordinates, range in cells) when this object is
    /// idle, valid, active and enabled, the range is at least 1 and no listener vetoes it. An accepted
    /// request is overwritten in place with voxel-space points. <paramref name="fragmenterSettings"/> is a
    /// <see cref="SphereFragmenterData"/>, a <see cref="VoxelFragmenterData"/> or null for the defaults.</summary>
    /// <returns>True when the request was accepted; a refused request changes nothing.</returns>
    public bool AddDestruction(DestructionData data, object? fragmenterSettings = null)
    {
        FrameThread.Assert("DynamicVoxelObj.AddDestruction");
        ArgumentNullException.ThrowIfNull(data);
        if (destructionActive || fragmenterActive || fragmentProcessingActive) return false;
        // The routine needs a running component; accepted here it would never run and lock the object.
        if (!isValidObject || !isActiveAndEnabled) return false;
        if (!data.IsValidData()) return false;
        if (onVoxelDestruction is { } listeners)
        {
            var args = new VoxDestructionEventArgs(data);
            listeners(this, args);
            if (args.BlockDestruction) return false;
        }
        lockIsolatorRun = true;
        lockIsolatorRebuild = true;
        lastDestructionPoint = data.start;
        destructionActive = true;
        destructionRoutine = StartRoutine(DestructionRoutine(data, fragmenterSettings));
        return true;
    }

    public override void CreateJobs()
    {
        base.CreateJobs();
        var grid = RequireGrid();
        destructor ??= new VoxelDestructor(grid.length);
        fragmenter ??= (dynamicSettings?.destructionMode) switch
        {
            DynSettings.DestructionMode.SingleFragment => new SingleFragmenter(grid),
            DynSettings.DestructionMode.SphereBasedFragments => new SphereFragmenter(grid),
            DynSettings.DestructionMode.VoxelFragment => new VoxelFragmenter(grid),
            _ => null,
        };
    }

    public override void QuickSetup(VoxelManager? manager)
    {
        base.QuickSetup(manager);
        if (manager is null) return;
        dynamicSettings = manager.standardDynamicSettings;
    }

    public override void DestroyVoxObj()
    {
        destructionActive = false;
        fragmenterActive = false;
        isolatorActive = false;
        isolationProcessorActive = false;
        isolatorRequested = false;
        base.DestroyVoxObj();
    }

    public override bool CanDestroyObject() => base.CanDestroyObject() && !fragmenterActive;

    /// <summary>Frees the destructor and the fragmenter (waiting for their jobs), then the isolation jobs,
    /// mesher and grid. A destruction still under way belonged to the old grid and ends here.</summary>
    public override void DisposeAll()
    {
        if (destructionActive)
        {
            destructionActive = false;
            lockIsolatorRun = false;
            lockIsolatorRebuild = false;
        }
        StopRoutine(destructionRoutine);
        destructionRoutine = null;
        fragmenterActive = false;
        // A spawning still running owns its grids and finishes them (an emptied object still sheds the
        // debris of its last hit); one that was stopped with its object leaves them here.
        if (spawnRoutine is not { isDone: false })
        {
            spawnRoutine = null;
            fragmentProcessingActive = false;
            ReleasePendingFragments();
        }

        destructor?.Dispose();
        destructor = null;
        fragmenter?.Dispose();
        fragmenter = null;
        base.DisposeAll();
    }

    /// <summary>The isolation handler (which runs the base handler first), then the fragmenter poll.</summary>
    protected override void Update()
    {
        base.Update();
        if (fragmenterActive && fragmenter is not null && fragmenter.IsFinished())
        {
            fragmenterActive = false;
            fragmentProcessingActive = true;
            spawnRoutine = StartRoutine(SpawnFragments());
        }
    }

    public override bool AssertVoxelObject()
    {
        if (dynamicSettings is null)
        {
            Log.Error("No dynamic Voxel object settings assigned!", this);
            return false;
        }
        return base.AssertVoxelObject();
    }

    private void ReleasePendingFragments()
    {
        if (pendingFragments is null) return;
        ReleaseGrids(pendingFragments, nextPendingFragment);
        pendingFragments = null;
        nextPendingFragment = 0;
    }
}
