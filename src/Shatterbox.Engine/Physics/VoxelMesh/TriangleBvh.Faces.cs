using System.Numerics;

namespace Shatterbox.Engine.Physics.VoxelMesh;

public sealed partial class TriangleBvh
{
    internal enum FaceKind : byte
    {
        Triangle,

        /// <summary>The first half (A, B, C) of a convex quad (A, B, C, D) whose second half, (A, C, D), follows it.</summary>
        QuadFirst,

        /// <summary>The second half of a quad, after its first.</summary>
        QuadSecond,
    }

    /// <summary>How far (relative to the quad's size) the second triangle's own corner may lie off the
    /// first's plane for the two to be one flat quad.</summary>
    private const float QuadFlatness = 1e-5f;

    /// <summary>Writes a primitive's two triangles at <paramref name="at"/>: as a quad's two halves in
    /// the order (A, B, C), (A, C, D) when they make one flat convex quad, else as they came. Each
    /// triangle keeps its winding.</summary>
    private static void WritePair(in Triangle first, in Triangle second, Triangle[] tris, FaceKind[] kinds, int at)
    {
        Vector3 n = Vector3.Cross(first.B - first.A, first.C - first.A);
        if (TryQuad(first, second, n, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
            && MathF.Abs(Vector3.Dot(d - a, n)) <= QuadFlatness * n.Length() * (d - a).Length())
        {
            tris[at] = new Triangle { A = a, B = b, C = c };
            tris[at + 1] = new Triangle { A = a, B = c, C = d };
            kinds[at] = FaceKind.QuadFirst;
            kinds[at + 1] = FaceKind.QuadSecond;
            return;
        }
        tris[at] = first;
        tris[at + 1] = second;
        kinds[at] = FaceKind.Triangle;
        kinds[at + 1] = FaceKind.Triangle;
    }

    /// <summary>The quad two triangles sharing an edge make, counter-clockwise around <paramref name="n"/>
    /// (the first's normal, any length; the last corner is the second's own); false when they share no
    /// edge or the quad is not strictly convex.</summary>
    private static bool TryQuad(in Triangle t, in Triangle next, Vector3 n, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        a = b = c = d = default;
        bool hasP = next.A == t.A || next.A == t.B || next.A == t.C;
        bool hasQ = next.B == t.A || next.B == t.B || next.B == t.C;
        bool hasR = next.C == t.A || next.C == t.B || next.C == t.C;
        // The corner of the next triangle that this one lacks goes between the two it shares.
        Vector3 extra;
        if (hasP && hasQ && !hasR) extra = next.C;
        else if (hasQ && hasR && !hasP) extra = next.A;
        else if (hasR && hasP && !hasQ) extra = next.B;
        else return false;
        bool sharesA = t.A == next.A || t.A == next.B || t.A == next.C;
        bool sharesB = t.B == next.A || t.B == next.B || t.B == next.C;
        bool sharesC = t.C == next.A || t.C == next.B || t.C == next.C;
        // Start the quad at a corner both triangles have, so that (A, B, C) and (A, C, D) are its halves.
        if (sharesA && sharesB) (a, b, c, d) = (t.B, t.C, t.A, extra);
        else if (sharesB && sharesC) (a, b, c, d) = (t.C, t.A, t.B, extra);
        else if (sharesC && sharesA) (a, b, c, d) = (t.A, t.B, t.C, extra);
        else return false;
        Vector3 p0 = a, p1 = b, p2 = c, p3 = d;
        return Turns(p0, p1, p2, n) && Turns(p1, p2, p3, n) && Turns(p2, p3, p0, n) && Turns(p3, p0, p1, n);
    }

    private static bool Turns(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => Vector3.Dot(Vector3.Cross(b - a, c - b), n) > 0;
}
