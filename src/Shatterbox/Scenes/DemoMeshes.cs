using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Scenes;

/// <summary>Meshes for the thrown items that the primitive set lacks.</summary>
internal static class DemoMeshes
{
    /// <summary>A latitude-longitude sphere of one colour centred on the origin.</summary>
    public static Mesh Sphere(float radius, Color color, int rings = 12, int segments = 18)
    {
        int count = (rings + 1) * (segments + 1);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color[count];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int i = r * (segments + 1) + s;
                positions[i] = n * radius;
                normals[i] = n;
                colors[i] = color;
            }
        }
        var indices = new int[rings * segments * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // Wound so that (b − a) × (c − a) points outward, as the primitive meshes are.
                indices[k++] = a; indices[k++] = a + 1; indices[k++] = b;
                indices[k++] = a + 1; indices[k++] = b + 1; indices[k++] = b;
            }
        }
        var mesh = new Mesh("Sphere");
        mesh.SetGeometry(positions, normals, colors, indices);
        return mesh;
    }
}
