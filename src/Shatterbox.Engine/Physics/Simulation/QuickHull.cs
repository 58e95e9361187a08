using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>3D quickhull in double precision. Points closer than a scale-relative tolerance to the
/// current hull count as inside, so points on faces or edges (and duplicates) do not become vertices
/// unless they were added before the hull grew past them. Face visibility from a new point is exact, so
/// the hull stays convex on near-coplanar sets; points dropped on the way are checked once more at the
/// end. Thread-safe: no shared state.</summary>
[CallableFromWorker]
internal static class QuickHull
{
    private struct Face
    {
        public int A, B, C;
        public double Nx, Ny, Nz, D;
        public bool Alive;
        public int Head;      // first outside point in the linked list, -1 when empty
        public int Farthest;
        public double FarDistance;
        public int Stamp;
    }

    private sealed class State
    {
        public readonly double[] P;
        public readonly int[] Next;
        public readonly List<Face> Faces = new(64);
        public readonly Dictionary<long, int> Edges = new(256);
        public double Epsilon;

        public State(int n)
        {
            P = new double[n * 3];
            Next = new int[n];
        }

        public double Distance(in Face f, int i) => f.Nx * P[i * 3] + f.Ny * P[i * 3 + 1] + f.Nz * P[i * 3 + 2] - f.D;
    }

    /// <summary>Computes the hull; <paramref name="triangles"/> index <paramref name="vertices"/>,
    /// counter-clockwise seen from outside.</summary>
    /// <exception cref="ArgumentException">Fewer than four points, a non-finite point, or no volume.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Compute(ReadOnlySpan<Vector3> points, out Vector3[] vertices, out int[] triangles)
    {
        int n = points.Length;
        if (n < 4) throw new ArgumentException($"A convex hull needs at least 4 points, got {n}.", nameof(points));

        var s = new State(n);
        double maxAbs = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 v = points[i];
            if (!JitterMath.IsFinite(v)) throw new ArgumentException($"Point {i} is not finite: {v}.", nameof(points));
            s.P[i * 3] = v.X;
            s.P[i * 3 + 1] = v.Y;
            s.P[i * 3 + 2] = v.Z;
            maxAbs = Math.Max(maxAbs, Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z))));
        }
        // Float input carries about 6e-8 relative error; stay well above it.
        s.Epsilon = Math.Max(maxAbs, 1e-3) * 1e-5;

        int[] simplex = InitialSimplex(s, n);
        BuildSimplex(s, simplex);

        var free = new bool[n];
        Array.Fill(free, true);
        foreach (int i in simplex) free[i] = false;
        var orphans = new List<int>(n);
        for (int i = 0; i < n; i++)
            if (free[i]) orphans.Add(i);
        Assign(s, orphans, 0, null);

        var visible = new List<int>(32);
        var horizon = new List<(int u, int v)>(32);
        var dropped = new List<int>();
        var stack = new Stack<int>(32);
        int stamp = 0;
        int cursor = 0;
        while (true)
        {
            int faceIndex = -1;
            for (; cursor < s.Faces.Count; cursor++)
            {
                Face c = s.Faces[cursor];
                if (c.Alive && c.Head >= 0) { faceIndex = cursor; break; }
            }
            if (faceIndex < 0)
            {
                // Tolerances can leave a dropped orphan outside a face that was not rebuilt (the horizon's
                // near-coplanar neighbours); such points go back in until every point is inside.
                if (!Reassign(s, dropped)) break;
                cursor = 0;
                continue;
            }

            int eye = s.Faces[faceIndex].Farthest;
            stamp++;
            visible.Clear();
            horizon.Clear();
            stack.Push(faceIndex);
            MarkStamp(s, faceIndex, stamp);
            while (stack.Count > 0)
            {
                int fi = stack.Pop();
                visible.Add(fi);
                Face f = s.Faces[fi];
                VisitEdge(s, f.A, f.B, eye, stamp, stack, horizon);
                VisitEdge(s, f.B, f.C, eye, stamp, stack, horizon);
                VisitEdge(s, f.C, f.A, eye, stamp, stack, horizon);
            }

            orphans.Clear();
            foreach (int fi in visible)
            {
                Face f = s.Faces[fi];
                for (int p = f.Head; p >= 0; p = s.Next[p])
                    if (p != eye) orphans.Add(p);
                f.Alive = false;
                f.Head = -1;
                s.Faces[fi] = f;
                s.Edges.Remove(Key(f.A, f.B));
                s.Edges.Remove(Key(f.B, f.C));
                s.Edges.Remove(Key(f.C, f.A));
            }

            int firstNew = s.Faces.Count;
            foreach ((int u, int v) in horizon) AddFace(s, u, v, eye);
            Assign(s, orphans, firstNew, dropped);
            cursor = 0;
        }

        var remap = new int[n];
        Array.Fill(remap, -1);
        var outVertices = new List<Vector3>();
        var outTriangles = new List<int>();
        foreach (Face f in s.Faces)
        {
            if (!f.Alive) continue;
            outTriangles.Add(Remap(f.A, points, remap, outVertices));
            outTriangles.Add(Remap(f.B, points, remap, outVertices));
            outTriangles.Add(Remap(f.C, points, remap, outVertices));
        }
        vertices = outVertices.ToArray();
        triangles = outTriangles.ToArray();
    }

    private static int Remap(int i, ReadOnlySpan<Vector3> points, int[] remap, List<Vector3> outVertices)
    {
        if (remap[i] < 0)
        {
            remap[i] = outVertices.Count;
            outVertices.Add(points[i]);
        }
        return remap[i];
    }

    private static void VisitEdge(State s, int u, int v, int eye, int stamp, Stack<int> stack, List<(int, int)> horizon)
    {
        if (!s.Edges.TryGetValue(Key(v, u), out int neighbour)) return;
        Face nf = s.Faces[neighbour];
        if (nf.Stamp == stamp) return;
        // Visibility is exact (no tolerance): a neighbour the eye is only nearly outside of would stay,
        // and a new face leaning over it from an eye close to their edge makes a concave fold of up to
        // tolerance / (eye-to-edge distance). The tolerance only decides which points count as outside.
        if (s.Distance(nf, eye) > 0)
        {
            MarkStamp(s, neighbour, stamp);
            stack.Push(neighbour);
        }
        else
        {
            horizon.Add((u, v));
        }
    }

    private static void MarkStamp(State s, int face, int stamp)
    {
        Face f = s.Faces[face];
        f.Stamp = stamp;
        s.Faces[face] = f;
    }

    private static long Key(int u, int v) => ((long)u << 32) | (uint)v;

    /// <summary>Gives each candidate to the face from <paramref name="firstFace"/> on that it is farthest
    /// outside of; the others are inside and go to <paramref name="dropped"/> when given.</summary>
    private static void Assign(State s, List<int> candidates, int firstFace, List<int>? dropped)
    {
        foreach (int p in candidates)
        {
            int best = FarthestFace(s, p, firstFace, out double distance);
            if (best >= 0) AddOutside(s, best, p, distance);
            else dropped?.Add(p);
        }
    }

    /// <summary>Checks the dropped points against every live face; true when some were outside one and
    /// now wait there. The list is emptied.</summary>
    private static bool Reassign(State s, List<int> dropped)
    {
        bool any = false;
        foreach (int p in dropped)
        {
            int best = FarthestFace(s, p, 0, out double distance);
            if (best < 0) continue;
            AddOutside(s, best, p, distance);
            any = true;
        }
        dropped.Clear();
        return any;
    }

    /// <summary>The live face from <paramref name="firstFace"/> on that <paramref name="p"/> is farthest
    /// outside of by more than the tolerance, or -1.</summary>
    private static int FarthestFace(State s, int p, int firstFace, out double distance)
    {
        int best = -1;
        distance = s.Epsilon;
        ReadOnlySpan<Face> faces = CollectionsMarshal.AsSpan(s.Faces);
        for (int fi = firstFace; fi < faces.Length; fi++)
        {
            ref readonly Face f = ref faces[fi];
            if (!f.Alive) continue;
            double d = s.Distance(f, p);
            if (d > distance) { distance = d; best = fi; }
        }
        return best;
    }

    private static void AddOutside(State s, int face, int p, double distance)
    {
        ref Face bf = ref CollectionsMarshal.AsSpan(s.Faces)[face];
        s.Next[p] = bf.Head;
        bf.Head = p;
        if (bf.Farthest < 0 || distance > bf.FarDistance)
        {
            bf.Farthest = p;
            bf.FarDistance = distance;
        }
    }

    private static void AddFace(State s, int a, int b, int c)
    {
        double[] p = s.P;
        double ux = p[b * 3] - p[a * 3], uy = p[b * 3 + 1] - p[a * 3 + 1], uz = p[b * 3 + 2] - p[a * 3 + 2];
        double vx = p[c * 3] - p[a * 3], vy = p[c * 3 + 1] - p[a * 3 + 1], vz = p[c * 3 + 2] - p[a * 3 + 2];
        double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        double len = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        if (len > 0)
        {
            nx /= len;
            ny /= len;
            nz /= len;
        }
        var face = new Face
        {
            A = a, B = b, C = c, Nx = nx, Ny = ny, Nz = nz,
            D = nx * p[a * 3] + ny * p[a * 3 + 1] + nz * p[a * 3 + 2],
            Alive = true, Head = -1, Farthest = -1,
        };
        int index = s.Faces.Count;
        s.Faces.Add(face);
        s.Edges[Key(a, b)] = index;
        s.Edges[Key(b, c)] = index;
        s.Edges[Key(c, a)] = index;
    }

    private static int[] InitialSimplex(State s, int n)
    {
        double[] p = s.P;
        Span<int> extremes = stackalloc int[6];
        for (int axis = 0; axis < 3; axis++)
        {
            int lo = 0, hi = 0;
            for (int i = 1; i < n; i++)
            {
                if (p[i * 3 + axis] < p[lo * 3 + axis]) lo = i;
                if (p[i * 3 + axis] > p[hi * 3 + axis]) hi = i;
            }
            extremes[axis * 2] = lo;
            extremes[axis * 2 + 1] = hi;
        }

        int i0 = 0, i1 = 0;
        double best = -1;
        for (int a = 0; a < 6; a++)
        for (int b = a + 1; b < 6; b++)
        {
            double d = Dist2(p, extremes[a], extremes[b]);
            if (d > best) { best = d; i0 = extremes[a]; i1 = extremes[b]; }
        }
        if (Math.Sqrt(best) <= s.Epsilon) throw Degenerate();

        // Farthest from the line i0-i1.
        double dx = p[i1 * 3] - p[i0 * 3], dy = p[i1 * 3 + 1] - p[i0 * 3 + 1], dz = p[i1 * 3 + 2] - p[i0 * 3 + 2];
        int i2 = -1;
        best = 0;
        for (int i = 0; i < n; i++)
        {
            double wx = p[i * 3] - p[i0 * 3], wy = p[i * 3 + 1] - p[i0 * 3 + 1], wz = p[i * 3 + 2] - p[i0 * 3 + 2];
            double cx = dy * wz - dz * wy, cy = dz * wx - dx * wz, cz = dx * wy - dy * wx;
            double d = cx * cx + cy * cy + cz * cz;
            if (d > best) { best = d; i2 = i; }
        }
        double lineLength = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (i2 < 0 || Math.Sqrt(best) / lineLength <= s.Epsilon) throw Degenerate();

        // Farthest from the plane i0-i1-i2.
        double ex = p[i2 * 3] - p[i0 * 3], ey = p[i2 * 3 + 1] - p[i0 * 3 + 1], ez = p[i2 * 3 + 2] - p[i0 * 3 + 2];
        double nx = dy * ez - dz * ey, ny = dz * ex - dx * ez, nz = dx * ey - dy * ex;
        double nl = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        int i3 = -1;
        best = 0;
        for (int i = 0; i < n; i++)
        {
            double d = Math.Abs((p[i * 3] - p[i0 * 3]) * nx + (p[i * 3 + 1] - p[i0 * 3 + 1]) * ny + (p[i * 3 + 2] - p[i0 * 3 + 2]) * nz) / nl;
            if (d > best) { best = d; i3 = i; }
        }
        if (i3 < 0 || best <= s.Epsilon) throw Degenerate();
        return [i0, i1, i2, i3];
    }

    private static void BuildSimplex(State s, int[] v)
    {
        ReadOnlySpan<(int a, int b, int c, int opposite)> faces =
            [(v[0], v[1], v[2], v[3]), (v[0], v[3], v[1], v[2]), (v[1], v[3], v[2], v[0]), (v[0], v[2], v[3], v[1])];
        double[] p = s.P;
        foreach ((int a, int b, int c, int o) in faces)
        {
            double ux = p[b * 3] - p[a * 3], uy = p[b * 3 + 1] - p[a * 3 + 1], uz = p[b * 3 + 2] - p[a * 3 + 2];
            double wx = p[c * 3] - p[a * 3], wy = p[c * 3 + 1] - p[a * 3 + 1], wz = p[c * 3 + 2] - p[a * 3 + 2];
            double nx = uy * wz - uz * wy, ny = uz * wx - ux * wz, nz = ux * wy - uy * wx;
            double side = nx * (p[o * 3] - p[a * 3]) + ny * (p[o * 3 + 1] - p[a * 3 + 1]) + nz * (p[o * 3 + 2] - p[a * 3 + 2]);
            if (side > 0) AddFace(s, a, c, b);
            else AddFace(s, a, b, c);
        }
    }

    private static double Dist2(double[] p, int a, int b)
    {
        double x = p[a * 3] - p[b * 3], y = p[a * 3 + 1] - p[b * 3 + 1], z = p[a * 3 + 2] - p[b * 3 + 2];
        return x * x + y * y + z * z;
    }

    private static ArgumentException Degenerate() =>
        new("The points are collinear or coplanar; a convex hull needs volume.", "points");
}
