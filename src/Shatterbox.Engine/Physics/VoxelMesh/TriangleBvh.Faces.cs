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

    /// <summary>A triangle's unit normal and plane offset, measured at build time so contacts need not
    /// take a cross product and a square root per triangle and step, and whether it is half of a quad.</summary>
    internal readonly struct Face(Vector3 normal, float offset, FaceKind kind)
    {
        public readonly Vector3 Normal = normal;
        public readonly float Offset = offset;
        public readonly FaceKind Kind = kind;

        public static Face Of(in Triangle t, FaceKind kind)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A));
            return new Face(n, Vector3.Dot(n, t.A), kind);
        }
    }

    /// <summary>Faces of one plane whose normals agree this closely (dot product) and offsets this
    /// closely (per unit of the quad's size) are one plane.</summary>
    private const float QuadPlaneCosine = 1 - 1e-5f;

    private const float QuadPlaneOffset = 1e-5f;

    /// <summary>Writes a primitive's two triangles at <paramref name="at"/>: as a quad's two halves in
    /// the order (A, B, C), (A, C, D) when they make one convex quad in one plane, else as they came.
    /// Each triangle keeps its winding.</summary>
    private static void WritePair(in Triangle first, in Triangle second, Triangle[] tris, Face[] faceInfo, int at)
    {
        Face f = Face.Of(first, FaceKind.QuadFirst), s = Face.Of(second, FaceKind.QuadSecond);
        float size = MathF.Max((first.B - first.A).Length(), (first.C - first.A).Length());
        if (Vector3.Dot(f.Normal, s.Normal) >= QuadPlaneCosine && MathF.Abs(f.Offset - s.Offset) <= QuadPlaneOffset * MathF.Max(size, 1f)
            && TryQuad(first, second, f.Normal, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d))
        {
            tris[at] = new Triangle { A = a, B = b, C = c };
            tris[at + 1] = new Triangle { A = a, B = c, C = d };
            faceInfo[at] = new Face(f.Normal, f.Offset, FaceKind.QuadFirst);
            faceInfo[at + 1] = new Face(f.Normal, f.Offset, FaceKind.QuadSecond);
            return;
        }
        tris[at] = first;
        tris[at + 1] = second;
        faceInfo[at] = Face.Of(first, FaceKind.Triangle);
        faceInfo[at + 1] = Face.Of(second, FaceKind.Triangle);
    }

    /// <summary>The quad two triangles sharing an edge make, counter-clockwise around <paramref name="n"/>;
    /// false when they share no edge or the quad is not strictly convex.</summary>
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
