using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Voxels.Objects;

/// <summary>A voxel object that keeps itself in one piece: when asked (at start, or after each
/// destruction of a subclass) it labels its grid's connected components on a worker, clears every
/// component not anchored to <see cref="isolationOrigin"/>, and either lets those parts vanish or spawns
/// them as voxel objects of their own.
///
/// <para>Coordination is by flags on the main thread: a request waits while a labelling or cut-out job
/// runs or <see cref="lockIsolatorRun"/> is set, several requests collapse into one, and the object
/// refuses removal while either job runs. The labeller and the processor are owned and sized for the
/// current grid; a new grid gets new ones.</para></summary>
public partial class IsolatedVoxelObj : VoxelObjBase
{
    /// <summary>Shared settings.</summary>
    public IsoSettings? isoSettings;

    /// <summary>The face that anchors the model.</summary>
    public IsoSettings.IsolationOrigin isolationOrigin = IsoSettings.IsolationOrigin.YNeg;

    /// <summary>Parent for spawned fragments; null means a root of the active scene.</summary>
    public Transform? fragmentParent;

    /// <summary>A labelling job runs.</summary>
    [NonCopied] protected internal bool isolatorActive;

    /// <summary>A cut-out job runs; it reads the labeller's labels, so no labelling may start meanwhile.</summary>
    [NonCopied] protected internal bool isolationProcessorActive;

    /// <summary>A labelling should start as soon as allowed.</summary>
    [NonCopied] protected internal bool isolatorRequested;

    /// <summary>No labelling may start (a destruction is in flight).</summary>
    [NonCopied] protected internal bool lockIsolatorRun;

    /// <summary>A labelling that finishes now must not request a new mesh (the destruction in flight will).</summary>
    [NonCopied] protected internal bool lockIsolatorRebuild;

    [NonCopied] private CCL_Isolator? isolator;
    [NonCopied] private IsolationProcessor? isolationProcessor;

    /// <summary>Raised for each spawned isolation fragment.</summary>
    public event Action<GameObject>? onIsolationFragmentCreated;

    /// <summary>Raised with the labels of each finished labelling (0 empty, 1 anchored, 2 and above
    /// loose). The array belongs to the labeller and is valid only during the call.</summary>
    public event Action<NativeArray<ushort>>? onIsolationDataReturned;

    /// <summary>A connectivity check is asked for or still runs: loose parts of the last change may yet be spawned.</summary>
    public bool isolationPending => isolatorRequested || isolatorActive || isolationProcessorActive;

    internal CCL_Isolator? Isolator => isolator;

    internal IsolationProcessor? Processor => isolationProcessor;

    private IsoSettings.IsolationMode IsolationMode => isoSettings?.isolationMode ?? IsoSettings.IsolationMode.None;

    protected override void Start()
    {
        base.Start();
        if (isValidObject && isoSettings is { runIsolationOnStart: true } && IsolationMode != IsoSettings.IsolationMode.None)
            isolatorRequested = true;
    }

    public override void CreateJobs()
    {
        base.CreateJobs();
        var mode = IsolationMode;
        if (mode == IsoSettings.IsolationMode.None) return;
        var grid = RequireGrid();
        isolator ??= new CCL_Isolator(isolationOrigin, grid);
        if (mode == IsoSettings.IsolationMode.Fragment) isolationProcessor ??= new IsolationProcessor(grid);
    }

    public override void QuickSetup(VoxelManager? manager)
    {
        base.QuickSetup(manager);
        // The base has already reported the missing manager.
        if (manager is null) return;
        isoSettings = manager.standardIsolationSettings;
        fragmentParent = manager.fragmentParent;
    }

    public override void DestroyVoxObj()
    {
        isolatorActive = false;
        isolationProcessorActive = false;
        isolatorRequested = false;
        base.DestroyVoxObj();
    }

    public override bool CanDestroyObject() => base.CanDestroyObject() && !isolatorActive && !isolationProcessorActive;

    /// <summary>Frees the processor (which reads the labeller's labels) before the labeller, then the
    /// base's mesher and grid. Jobs still marked running are forgotten with them: their results
    /// belonged to the old grid.</summary>
    public override void DisposeAll()
    {
        isolationProcessor?.Dispose();
        isolationProcessor = null;
        isolator?.Dispose();
        isolator = null;
        isolatorActive = false;
        isolationProcessorActive = false;
        base.DisposeAll();
    }

    /// <summary>The base handler, then: start a requested labelling when allowed, finish a labelling,
    /// spawn the parts of a finished cut-out.</summary>
    protected override void Update()
    {
        base.Update();
        if (!isValidObject) return;
        if (isolatorRequested && !isolatorActive && !lockIsolatorRun && !isolationProcessorActive)
        {
            if (IsolationMode == IsoSettings.IsolationMode.None) return;
            // Settings switched from None after the jobs were made: the request waits for the next grid.
            if (isolator is not null && voxelData is not null)
            {
                isolatorRequested = false;
                isolatorActive = true;
                isolator.Begin(voxelData);
            }
        }
        if (isolatorActive && isolator is not null && isolator.IsFinished()) FinishIsolation();
        if (isolationProcessorActive && isolationProcessor is not null && isolationProcessor.ProcessorCompleted()) SpawnIsolationFragments();
    }

    public override bool AssertVoxelObject()
    {
        if (isoSettings is null)
        {
            Log.Error("No isolation settings assigned!", this);
            return false;
        }
        return base.AssertVoxelObject();
    }

    /// <summary>Clears the loose cells from the live grid at once, hands the labels to the processor in
    /// fragment mode, and starts a new mesh unless a destruction in flight will.</summary>
    private void FinishIsolation()
    {
        var labels = isolator!.GetResults();
        var grid = RequireGrid();
        new VoxelOverride { voxels = grid.voxels, data = labels }.Run();
        NoteLooseCellsCleared(labels.AsReadOnlySpan());
        onIsolationDataReturned?.Invoke(labels);
        if (IsolationMode == IsoSettings.IsolationMode.Fragment && isolationProcessor is not null)
        {
            isolationProcessor.ProcessIsolationData(labels);
            isolationProcessorActive = true;
        }
        if (!lockIsolatorRebuild) RebuildMeshNow();
        isolatorActive = false;
    }

    /// <summary>Spawns every loose part with more than <see cref="IsoSettings.minVoxelCount"/> voxels, all
    /// in this frame, placed exactly where its cells were.</summary>
    private void SpawnIsolationFragments()
    {
        isolationProcessorActive = false;
        var grids = isolationProcessor!.CreateFragments(RequireGrid(), out var positions);
        if (grids is null || positions is null) return;
        var template = isoSettings?.isolationFragmentPrefab;
        if (template is null)
        {
            Log.Error("No isolation fragment template assigned!", this);
            ReleaseGrids(grids, 0);
            return;
        }
        int minVoxelCount = isoSettings!.minVoxelCount;
        float voxelSize = GetSingleVoxelSize();
        for (int i = 0; i < grids.Length; i++)
        {
            var grid = grids[i];
            if (minVoxelCount > 0 && !grid.ActiveCountLarger(minVoxelCount))
            {
                grid.Dispose();
                continue;
            }
            var spawned = SpawnFragment(template, positions[i], voxelSize);
            HandOverGrid(spawned, grid, voxelSize, clearPivot: true);
            onIsolationFragmentCreated?.Invoke(spawned);
        }
    }
}
