using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>One contact candidate of a shape against a mesh, in mesh space. <see cref="Normal"/> points
/// from the mesh toward the shape; <see cref="Depth"/> is positive for overlap, negative for a gap.</summary>
internal readonly record struct MeshContact(JVector OnMesh, JVector OnShape, JVector Normal, float Depth);

/// <summary>The contact candidates of one shape against all triangles of a mesh, reduced to the four
/// points the solver keeps: the deepest, then the ones spanning the largest area. A fixed buffer on the
/// stack of the worker thread, so the narrow phase allocates nothing.</summary>
[CallableFromWorker]
internal struct MeshManifold
{
    private const int Capacity = 32;

    /// <summary>Candidates closer than this (squared) are one point; the deeper one stays.</summary>
    private const float MergeDistanceSquared = 1e-4f;

    [InlineArray(Capacity)]
    private struct Buffer
    {
        private MeshContact first;
    }

    private Buffer items;
    private int count;

    public readonly int Count => count;

    /// <summary>Forgets every candidate; the buffer is not cleared, only what the count covers is read.</summary>
    public void Clear() => count = 0;

    [UnscopedRef]
    public readonly ref readonly MeshContact this[int index] => ref items[index];

    public void Add(in MeshContact contact)
    {
        for (int i = 0; i < count; i++)
        {
            if ((items[i].OnShape - contact.OnShape).LengthSquared() >= MergeDistanceSquared) continue;
            if (contact.Depth > items[i].Depth) items[i] = contact;
            return;
        }
        if (count < Capacity)
        {
            items[count++] = contact;
            return;
        }
        // Full: the shallowest candidate gives way to a deeper one.
        int shallowest = 0;
        for (int i = 1; i < count; i++)
            if (items[i].Depth < items[shallowest].Depth) shallowest = i;
        if (contact.Depth > items[shallowest].Depth) items[shallowest] = contact;
    }

    /// <summary>Keeps at most four candidates: the deepest, the one farthest from it, the one making the
    /// largest triangle with both, and the one farthest outside that triangle.</summary>
    public void Reduce()
    {
        if (count <= 4) return;
        JVector normal = JVector.Zero;
        int deepest = 0;
        for (int i = 0; i < count; i++)
        {
            normal += items[i].Normal;
            if (items[i].Depth > items[deepest].Depth) deepest = i;
        }
        Swap(0, deepest);

        int far = 1;
        for (int i = 2; i < count; i++)
            if ((items[i].OnShape - items[0].OnShape).LengthSquared() > (items[far].OnShape - items[0].OnShape).LengthSquared()) far = i;
        Swap(1, far);

        int third = 2;
        float best = -1;
        for (int i = 2; i < count; i++)
        {
            float area = MathF.Abs(SignedArea(items[0].OnShape, items[1].OnShape, items[i].OnShape, normal));
            if (area > best) { best = area; third = i; }
        }
        Swap(2, third);
        // Orient the triangle so "outside" is a negative signed area on every edge.
        if (SignedArea(items[0].OnShape, items[1].OnShape, items[2].OnShape, normal) < 0) normal = -normal;

        int fourth = -1;
        best = 0;
        for (int i = 3; i < count; i++)
        {
            JVector p = items[i].OnShape;
            float outside = -MathF.Min(SignedArea(items[0].OnShape, items[1].OnShape, p, normal),
                MathF.Min(SignedArea(items[1].OnShape, items[2].OnShape, p, normal), SignedArea(items[2].OnShape, items[0].OnShape, p, normal)));
            if (outside > best) { best = outside; fourth = i; }
        }
        if (fourth < 0)
        {
            count = 3;
            return;
        }
        Swap(3, fourth);
        count = 4;
    }

    private static float SignedArea(in JVector a, in JVector b, in JVector c, in JVector normal) =>
        JVector.Dot(JVector.Cross(b - a, c - a), normal);

    private void Swap(int i, int j)
    {
        if (i != j) (items[i], items[j]) = (items[j], items[i]);
    }
}
