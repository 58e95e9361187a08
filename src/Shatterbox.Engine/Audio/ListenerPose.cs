using System.Numerics;

namespace Shatterbox.Engine.Audio;

/// <summary>Where the ears are, in world space: sources to the listener's right pan right.</summary>
public readonly struct ListenerPose
{
    public ListenerPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public static ListenerPose Origin => new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>The listener's unit right vector; zero for a zero rotation.</summary>
    public Vector3 Right
    {
        get
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, Rotation);
            float length = right.Length();
            return length > 1e-6f ? right / length : Vector3.Zero;
        }
    }
}
