namespace Shatterbox.Voxels.Data;

/// <summary>Base of every class that owns unmanaged buffers or jobs. <see cref="Dispose"/> runs
/// <see cref="DisposeAll"/> exactly once; an instance nobody disposed does the same when finalised,
/// so its native buffers are not lost.</summary>
public abstract class VoxelJob : IDisposable
{
    /// <summary>Set by the first <see cref="Dispose"/>; owners stop scheduling work from then on.</summary>
    public bool dataDisposed { get; private set; }

    public void Dispose()
    {
        if (dataDisposed) return;
        dataDisposed = true;
        GC.SuppressFinalize(this);
        DisposeAll();
    }

    /// <summary>Waits for this object's jobs and frees its buffers. Nothing in the base.</summary>
    protected virtual void DisposeAll()
    {
    }

    ~VoxelJob()
    {
        if (dataDisposed) return;
        dataDisposed = true;
        DisposeAll();
    }
}
