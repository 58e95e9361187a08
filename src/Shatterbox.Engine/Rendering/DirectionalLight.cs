using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>The sun of a frame: one directional light, hemisphere ambient and its shadow settings.</summary>
public struct DirectionalLight
{
    public DirectionalLight()
    {
    }

    /// <summary>World-space direction the light travels, from the light toward the scene.</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Ambient light reaching faces that point up; faces in between blend toward
    /// <see cref="AmbientGround"/>, so faces of different directions read apart even in shade.</summary>
    public Color AmbientSky { get; set; } = new(0.42f, 0.47f, 0.56f);

    /// <summary>Ambient light reaching faces that point down.</summary>
    public Color AmbientGround { get; set; } = new(0.22f, 0.2f, 0.18f);

    public bool Shadows { get; set; } = true;

    /// <summary>How far in front of the camera shadows are drawn, in world units.</summary>
    public float ShadowDistance { get; set; } = 60f;
}
