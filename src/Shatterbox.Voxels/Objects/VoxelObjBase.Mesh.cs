using System.Collections;
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Voxels.Objects;

public partial class VoxelObjBase
{
    /// <summary>The mesh rebuild routine. Its first step runs when started; it then waits a frame at a
    /// time for the mesher, and applies the mesh one frame after it saw the packing job finished, so
    /// never in the frame it started. The packing is scheduled together with the greedy work, so a mesh
    /// whose jobs finish within a frame is shown two frames after the start. In editor mode, or without
    /// the packing job, the mesh is packed on the calling thread once the greedy work is done.</summary>
    public virtual IEnumerator GenerateMesh(bool editorMode)
    {
        meshRegenerationActive = true;
        // The grid may be gone when an editor-mode creation already freed everything.
        if (voxelData is null)
        {
            meshRegenerationActive = false;
            yield break;
        }
        if (calculateVoxelCount) currentVoxelCount = voxelData.GetActiveVoxelCount();
        if (voxelData.IsEmpty())
        {
            // Stays active: the removal this requests clears the flag through Clear().
            SetMesh(null, editorMode);
            yield break;
        }
        if (mesher is null) yield break;
        var edit = TakeSurfaceEdit();
        Mesh? built;
        if (editorMode || meshSettings is not { meshConstructionJob: true })
        {
            mesher.Prepare(voxelData);
            while (true)
            {
                if (mesher is null)
                {
                    NoteGridReplaced();
                    yield break;
                }
                if (editorMode || mesher.IsGreedyJobFinished()) break;
                yield return null;
            }
            built = mesher.CreateMeshInstantly();
            MarkSurfaceEdit(built, edit);
            SetMesh(built, editorMode);
            meshRegenerationActive = false;
            yield break;
        }

        mesher.PrepareAndPack(voxelData);
        while (true)
        {
            if (mesher is null)
            {
                NoteGridReplaced();
                yield break;
            }
            if (mesher.IsMeshJobFinished())
            {
                built = mesher.CompleteMeshBuilding();
                yield return null;
                break;
            }
            yield return null;
        }
        MarkSurfaceEdit(built, edit);
        SetMesh(built, editorMode);
        meshRegenerationActive = false;
    }

    /// <summary>Starts a rebuild in this frame when none is running, else asks for one in the next
    /// frame (as <see cref="meshRegenerationRequested"/> does). For changes made after this frame's
    /// <see cref="Update"/>, such as cells a destruction routine cleared: waiting for the next frame's
    /// handler would show the change a frame later.</summary>
    protected void RebuildMeshNow()
    {
        if (!isValidObject || meshRegenerationActive || !isActiveAndEnabled)
        {
            meshRegenerationRequested = true;
            return;
        }
        meshRegenerationRequested = false;
        meshRoutine = StartRoutine(GenerateMesh(false));
    }

    /// <summary>Shows <paramref name="m"/>: replaces the previous mesh (destroyed 10 seconds later),
    /// places the pivot once per creation and feeds the collider. A missing or empty mesh shows nothing
    /// and, outside editor mode, requests the object's removal.</summary>
    public void SetMesh(Mesh? m, bool editorMode)
    {
        FrameThread.Assert("VoxelObjBase.SetMesh");
        if (cMesh != m && !editorMode) SceneObject.Destroy(cMesh, 10f);
        cMesh = m;
        onMeshGenerated?.Invoke(m);

        var shown = m is { vertexCount: > 0 } ? m : null;
        if (shown is null && !editorMode) objectDestructionRequested = true;
        if (targetFilter is not null) targetFilter.mesh = shown;

        if (!pivotInit)
        {
            pivotInit = true;
            if (setPivot && shown is not null && targetFilter is not null)
            {
                var bounds = shown.bounds;
                targetFilter.transform.localPosition = -(bounds.min + bounds.size * pivotPlacement);
            }
        }

        if (targetCollider is null) return;
        if (shown is null)
        {
            ClearCollider();
            return;
        }
        switch (targetCollider)
        {
            case MeshCollider meshCollider:
                bool threaded = meshSettings is { useThreadedCollisionBaking: true };
                meshCollider.cookingOptions = threaded ? meshSettings!.cookingOptions : MeshColliderCookingOptions.None;
                // Without the worker bake the engine cooks the mesh on assignment, on this thread.
                if (editorMode || !threaded) meshCollider.sharedMesh = shown;
                else colliderBakeRequested = true;
                break;
            case BoxCollider box:
                box.center = shown.bounds.center;
                box.size = shown.bounds.size;
                break;
        }
    }

    private void ClearCollider()
    {
        switch (targetCollider)
        {
            case MeshCollider meshCollider:
                meshCollider.sharedMesh = null;
                break;
            case BoxCollider box:
                box.size = Vector3.Zero;
                break;
        }
    }
}
