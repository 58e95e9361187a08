using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>The last contacts of each shape resting on one mesh, in mesh space, with the pose they were
/// found at. A shape that has not moved relative to the mesh since then gets the same contacts again
/// without a tree walk or narrow phase, so a settled pile costs a lookup per pair. Shapes are looked up
/// from worker threads (one thread per pair and step); the main thread clears and sweeps between steps.</summary>
internal sealed class MeshPairCache
{
    /// <summary>How far (squared, mesh units) a shape may drift from the pose its contacts were found at.</summary>
    internal const float PositionToleranceSquared = 1e-4f * 1e-4f;

    /// <summary>How far its orientation may turn (1 − |dot| of the quaternions; about 0.03° here).</summary>
    internal const float OrientationTolerance = 1e-8f;

    /// <summary>How many triangles an entry keeps for its shape's next steps; at most 64, for the kept
    /// triangles a search box meets are marked in one 64-bit word.</summary>
    internal const int FaceCapacity = 64;

    /// <summary>Entries unused for this many steps are dropped by <see cref="Sweep"/>.</summary>
    private const long StaleSteps = 60;

    private readonly ConcurrentDictionary<ulong, Entry> entries = new();

    public int Count => entries.Count;

    /// <summary>The entry of <paramref name="shapeId"/>, created empty on first use. Worker thread.</summary>
    [CallableFromWorker]
    public Entry Get(ulong shapeId) => entries.GetOrAdd(shapeId, static _ => new Entry());

    /// <summary>Forgets every entry: the surface changed. Main thread, between steps.</summary>
    public void Clear() => entries.Clear();

    /// <summary>Forgets the entries whose contacts were searched for within reach of the mesh-space box
    /// (<paramref name="min"/>, <paramref name="max"/>): the surface changed there and nowhere else.
    /// Main thread, between steps.</summary>
    public void Forget(Vector3 min, Vector3 max)
    {
        min -= new Vector3(ChangeMargin);
        max += new Vector3(ChangeMargin);
        foreach (KeyValuePair<ulong, Entry> pair in entries)
        {
            Entry e = pair.Value;
            bool apart = e.SearchMin.X > max.X || e.SearchMax.X < min.X || e.SearchMin.Y > max.Y || e.SearchMax.Y < min.Y
                || e.SearchMin.Z > max.Z || e.SearchMax.Z < min.Z;
            if (!apart || e.SearchMin.X > e.SearchMax.X) entries.TryRemove(pair.Key, out _);
        }
    }

    /// <summary>Slack around a changed box for faces on its border and rounding of the box itself.</summary>
    private const float ChangeMargin = 1e-3f;

    /// <summary>Drops entries of shapes that left the mesh. Main thread, between steps.</summary>
    public void Sweep(long step)
    {
        foreach (KeyValuePair<ulong, Entry> pair in entries)
            if (step - pair.Value.Step > StaleSteps) entries.TryRemove(pair.Key, out _);
    }

    internal sealed class Entry
    {
        public long Step = long.MinValue;
        public bool Valid;
        public JVector Position;
        public JQuaternion Orientation;

        /// <summary>The mesh-space box searched for the contacts; empty (min above max) until a search ran.</summary>
        public Vector3 SearchMin = new(float.MaxValue), SearchMax = new(float.MinValue);
        public int Count;
        public Contacts Items;

        /// <summary>The triangles (indices into <see cref="FacesOf"/>, in the tree's order) whose boxes
        /// overlap the mesh-space box (<see cref="FacesMin"/>, <see cref="FacesMax"/>): a shape whose
        /// search box still lies in it meets no others, and skips the tree walk. Null until first used.</summary>
        public int[]? Faces;

        /// <summary>The shape's corners in its body's space when it is a small point cloud, so its support
        /// points are found by one pass over corners turned into mesh space once per step instead of a
        /// turned query per point; null when it is not. Resolved on first use.</summary>
        public JVector[]? Corners;
        public bool CornersResolved;

        /// <summary>The shape is being lifted out of the solid along <see cref="LeavingNormal"/> to the
        /// plane at <see cref="LeavingPlane"/> (its offset along that normal, mesh space).</summary>
        public bool Leaving;
        public JVector LeavingNormal;
        public float LeavingPlane;
        public int FaceCount;
        public TriangleBvh? FacesOf;
        public Vector3 FacesMin, FacesMax;

        /// <summary>The shape's centre and the middle and half diagonal of its box, in its body's space:
        /// fixed for a shape, so measured on its first contact.</summary>
        public JVector ShapeCenter, ShapeBoxCenter;
        public float ShapeBoxReach;
        private bool shapeResolved;

        public void ResolveShape(RigidBodyShape shape)
        {
            if (shapeResolved) return;
            shape.GetCenter(out ShapeCenter);
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox local);
            ShapeBoxCenter = (local.Min + local.Max) * 0.5f;
            ShapeBoxReach = (local.Max - local.Min).Length() * 0.5f;
            shapeResolved = true;
        }

        public bool Matches(long step, in JVector position, in JQuaternion orientation)
        {
            if (!Valid || Step != step - 1) return false;
            if ((position - Position).LengthSquared() > PositionToleranceSquared) return false;
            float dot = orientation.X * Orientation.X + orientation.Y * Orientation.Y + orientation.Z * Orientation.Z + orientation.W * Orientation.W;
            return 1 - MathF.Abs(dot) <= OrientationTolerance;
        }
    }

    [InlineArray(4)]
    internal struct Contacts
    {
        private MeshContact first;
    }
}
