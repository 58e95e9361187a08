using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Simple meshes built by code: boxes and ground planes with one colour per face.</summary>
public static class PrimitiveMeshes
{
    // Face normals and the two in-plane axes chosen so that (b − a) × (c − a) points outward.
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>A box centred on the origin. <paramref name="faceColors"/> gives one colour per face
    /// in the order +X, −X, +Y, −Y, +Z, −Z; a single colour colours every face.</summary>
    public static Mesh CreateBox(Vector3 size, params Color[] faceColors)
    {
        if (faceColors.Length == 0) faceColors = [Color.White];
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var colors = new Color[24];
        var indices = new int[36];
        var half = size * 0.5f;
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            var centre = n * half;
            var du = u * half;
            var dv = v * half;
            int b = f * 4;
            positions[b] = centre - du - dv;
            positions[b + 1] = centre + du - dv;
            positions[b + 2] = centre + du + dv;
            positions[b + 3] = centre - du + dv;
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = n;
                colors[b + k] = faceColors[f % faceColors.Length];
            }
            int i = f * 6;
            indices[i] = b; indices[i + 1] = b + 1; indices[i + 2] = b + 2;
            indices[i + 3] = b; indices[i + 4] = b + 2; indices[i + 5] = b + 3;
        }
        var mesh = new Mesh("Box");
        mesh.SetGeometry(positions, normals, colors, indices);
        return mesh;
    }

    /// <summary>A flat square in the XZ plane facing up, centred on the origin.</summary>
    public static Mesh CreatePlane(float size, Color color)
    {
        float h = size * 0.5f;
        Vector3[] positions = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        Vector3[] normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Color[] colors = [color, color, color, color];
        int[] indices = [0, 1, 2, 0, 2, 3];
        var mesh = new Mesh("Plane");
        mesh.SetGeometry(positions, normals, colors, indices);
        return mesh;
    }
}
