using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Voxels.Objects;

/// <summary>Turns a grid into a visible, collidable scene object. Owns its grid and mesher, rebuilds
/// the render mesh when asked (spread over frames), keeps a mesh or box collider in step with it
/// (mesh colliders baked on a worker), places the mesh so the pivot sits at a chosen point of its
/// bounds, and removes or deactivates its object once the mesh became empty.
///
/// <para>Subclasses override the virtual operations and call the base version first. Owned state
/// (grid, mesher, baker, flags) is not taken over by template copies: a copy starts without a grid.
/// Main thread only; the jobs it starts read only buffers the mesher copied for them, and the grid's
/// palette, which is therefore freed only after the mesher (see <see cref="DisposeAll"/>).</para></summary>
public partial class VoxelObjBase : Component
{
    public enum ScaleType
    {
        Voxel = 0,
        Units = 1,
    }

    /// <summary>Move the mesh so that the pivot point lies at the object's origin.</summary>
    public bool setPivot = true;

    /// <summary>Pivot as a fraction of the mesh bounds per axis (0 = minimum side, 1 = maximum side).</summary>
    public Vector3 pivotPlacement = new(0.5f, 0.5f, 0.5f);

    /// <summary>The pivot has been placed for the current creation.</summary>
    [NonCopied] public bool pivotInit;

    /// <summary>How <see cref="objectScale"/> is read.</summary>
    public ScaleType scaleType = ScaleType.Voxel;

    /// <summary>Voxel edge length (<see cref="ScaleType.Voxel"/>) or object diagonal (<see cref="ScaleType.Units"/>).</summary>
    public float objectScale = 1f;

    /// <summary>Where the render mesh goes; on a child scene object when <see cref="setPivot"/> is on.</summary>
    public MeshFilter? targetFilter;

    /// <summary>A mesh collider or a box collider fed from the mesh; any other kind is ignored.</summary>
    public Collider? targetCollider;

    /// <summary>Shared settings.</summary>
    public MeshSettingsObj? meshSettings;

    /// <summary>Keep <see cref="startVoxelCount"/> and <see cref="currentVoxelCount"/> up to date.</summary>
    public bool calculateVoxelCount;

    /// <summary>Active voxels when the current grid was assigned.</summary>
    [NonCopied] public int startVoxelCount;

    /// <summary>Active voxels at the last mesh rebuild.</summary>
    [NonCopied] public int currentVoxelCount;

    /// <summary>The object's grid; owned, freed by <see cref="DisposeAll"/>.</summary>
    [NonCopied] public VoxelData? voxelData;

    /// <summary>Built for the grid's size; owned, freed by <see cref="DisposeAll"/>.</summary>
    [NonCopied] public IVoxMesher? mesher;

    /// <summary>Present when threaded baking is on and <see cref="targetCollider"/> is a mesh collider.</summary>
    [NonCopied] public ColliderBaker? colliderBaker;

    /// <summary>The mesh last produced (also an empty one).</summary>
    [NonCopied] public Mesh? cMesh;

    [NonCopied] public bool isCreated;
    [NonCopied] public bool meshRegenerationActive;
    [NonCopied] public bool colliderBakeActive;
    [NonCopied] public bool meshRegenerationRequested;
    [NonCopied] public bool colliderBakeRequested;

    /// <summary>The mesh became empty; the object is removed when <see cref="CanDestroyObject"/> allows.</summary>
    [NonCopied] public bool objectDestructionRequested;

    /// <summary>The object has a usable grid and passed its checks.</summary>
    [NonCopied] public bool isValidObject;

    /// <summary>The running rebuild, so that <see cref="Clear"/> can end it before the grid it reads goes.</summary>
    [NonCopied] private Routine? meshRoutine;

    /// <summary>Raised by <see cref="SetMesh"/> with the new mesh (possibly null or empty).</summary>
    public event Action<Mesh?>? onMeshGenerated;

    /// <summary>Raised after a grid has been assigned.</summary>
    public event Action<VoxelData>? onVoxeldataChanged;

    /// <summary>Raised when the object removes itself after its mesh became empty.</summary>
    public event Action? onVoxelDestroy;

    public int ActiveVoxelCount => RequireGrid().GetActiveVoxelCount();

    public Int3 VoxelDataLength => RequireGrid().length;

    public int VoxelDataVolume => RequireGrid().Volume;

    public VoxelData? CurrentVoxelData => voxelData;

    /// <summary>Start handler: marks an object without a grid invalid and, when its first collision
    /// mesh will be baked on a worker, keeps its rigid body kinematic until that bake is done.</summary>
    protected override void Start()
    {
        if (voxelData is null) isValidObject = false;
        if (meshSettings is { freezeRbWhileBaking: true, useThreadedCollisionBaking: true }
            && targetCollider is MeshCollider { sharedMesh: null }
            && GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
        }
    }

    /// <summary>Creates the mesher for the current grid and the collider baker, where missing.</summary>
    public virtual void CreateJobs()
    {
        var settings = meshSettings ?? throw new InvalidOperationException("Mesh settings not assigned!");
        if (mesher is null)
        {
            var grid = RequireGrid();
            if (settings.mesherType == MeshSettingsObj.MeshCalculationType.Simple) mesher = new GreedyMesher(GetSingleVoxelSize(), grid);
            else if (settings.mesherType == MeshSettingsObj.MeshCalculationType.Parallel3) mesher = new TripleGreedyMesher(GetSingleVoxelSize(), grid);
        }
        if (settings.useThreadedCollisionBaking && targetCollider is MeshCollider && colliderBaker is null)
        {
            colliderBaker = new ColliderBaker();
        }
    }

    /// <summary>First set-up for the current grid: checks, jobs and the first rebuild. In editor mode
    /// everything is built at once and no buffers remain afterwards.</summary>
    public virtual void Create(bool editorMode)
    {
        FrameThread.Assert("VoxelObjBase.Create");
        if (!isActiveAndEnabled) return;
        if (!AssertVoxelObject())
        {
            isValidObject = false;
            return;
        }
        pivotInit = false;
        if (voxelData is null)
        {
            Log.Info("Trying to create a voxel object without a voxelData", this);
            return;
        }
        CreateJobs();
        if (!meshRegenerationActive) meshRoutine = StartRoutine(GenerateMesh(editorMode));
        if (editorMode) DisposeAll();
        isCreated = true;
    }

    /// <summary>Takes over <paramref name="data"/>: the object owns and frees it from now on. Refused
    /// (nothing changes, the caller keeps the grid) while a rebuild is running.</summary>
    public virtual void AssignVoxelData(VoxelData? data, bool editorMode)
    {
        FrameThread.Assert("VoxelObjBase.AssignVoxelData");
        if (meshRegenerationActive) return;
        DisposeAll();
        if (data is null)
        {
            Log.Error("AssignVoxelData without valid voxeldata called!", this);
            isValidObject = false;
            return;
        }
        voxelData = data;
        NoteGridReplaced();
        if (calculateVoxelCount) startVoxelCount = currentVoxelCount = data.GetActiveVoxelCount();
        isValidObject = true;
        meshRegenerationRequested = true;
        if (!isCreated) Create(editorMode);
        else if (!editorMode) CreateJobs();
        onVoxeldataChanged?.Invoke(data);
    }

    /// <summary>Drops meshes, flags, grid and jobs. The current mesh goes 10 seconds later, so a frame
    /// still drawing or baking it is not left with a destroyed mesh.</summary>
    public virtual void Clear()
    {
        objectDestructionRequested = false;
        isValidObject = false;
        meshRegenerationActive = false;
        colliderBakeActive = false;
        meshRegenerationRequested = false;
        colliderBakeRequested = false;
        // A rebuild left running would poll a mesher that is about to be freed, or the next grid's.
        StopRoutine(meshRoutine);
        meshRoutine = null;
        if (cMesh is not null && Application.isPlaying) SceneObject.Destroy(cMesh, 10f);
        if (targetFilter is not null) targetFilter.mesh = null;
        ClearCollider();
        isCreated = false;
        DisposeAll();
    }

    /// <summary>Removes the object after its mesh became empty, as <see cref="MeshSettingsObj.emptyAction"/> says.</summary>
    public virtual void DestroyVoxObj()
    {
        FrameThread.Assert("VoxelObjBase.DestroyVoxObj");
        onVoxelDestroy?.Invoke();
        Clear();
        switch (meshSettings?.emptyAction)
        {
            case MeshSettingsObj.EmptyAction.Deactive:
                gameObject.SetActive(false);
                break;
            case MeshSettingsObj.EmptyAction.Destroy:
                SceneObject.Destroy(gameObject);
                break;
        }
    }

    /// <summary>Whether removal may happen now; subclasses refuse while their jobs run.</summary>
    public virtual bool CanDestroyObject() => true;

    /// <summary>Frees the mesher (waiting for its jobs) and then the grid whose palette they read.
    /// The collider baker stays.</summary>
    public virtual void DisposeAll()
    {
        mesher?.Dispose();
        mesher = null;
        voxelData?.Dispose();
        voxelData = null;
    }

    /// <summary>Per-frame handler: pending removal, rebuild and collider bake.</summary>
    protected override void Update()
    {
        if (objectDestructionRequested && CanDestroyObject()) DestroyVoxObj();
        if (!isValidObject) return;
        if (meshRegenerationRequested && !meshRegenerationActive)
        {
            meshRegenerationRequested = false;
            meshRoutine = StartRoutine(GenerateMesh(false));
        }
        if (colliderBakeRequested && !colliderBakeActive && targetCollider is MeshCollider meshCollider && colliderBaker is not null)
        {
            colliderBakeRequested = false;
            colliderBakeActive = true;
            colliderBaker.BakeCollider(meshCollider, cMesh);
        }
        if (colliderBakeActive && colliderBaker is not null && colliderBaker.isCompleted())
        {
            colliderBakeActive = false;
            colliderBaker.FinishBaking();
            if (meshSettings is { freezeRbWhileBaking: true } && GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
        }
    }

    /// <summary>Configuration checks; logs the first failure as an error.</summary>
    public virtual bool AssertVoxelObject()
    {
        string? failure = null;
        if (GetSingleVoxelSize() == 0f) failure = "Object scale can not be zero!";
        else if (targetFilter is null) failure = "Target filter is null!";
        else if (meshSettings is null) failure = "Mesh settings not assigned!";
        else if (setPivot && targetFilter.gameObject == gameObject) failure = "If setPivot is enabled the targetFilter needs to be on a child of the object!";
        if (failure is null) return true;
        Log.Error(failure, this);
        return false;
    }

    protected override void OnDestroy()
    {
        // Only this object knows its last mesh; left alone it would keep its GPU copy for the whole run.
        if (cMesh is not null && Application.isPlaying) SceneObject.Destroy(cMesh, 10f);
        DisposeAll();
    }

    protected override void OnApplicationQuit() => DisposeAll();

    private protected VoxelData RequireGrid() =>
        voxelData ?? throw new InvalidOperationException($"The voxel object '{name}' has no voxel data.");
}
