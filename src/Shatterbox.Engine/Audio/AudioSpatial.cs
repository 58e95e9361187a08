using System.Numerics;

namespace Shatterbox.Engine.Audio;

/// <summary>Distance attenuation and stereo pan of a source as heard from a listener.</summary>
internal static class AudioSpatial
{
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        if (distance <= minDistance) return 1f;
        float max = MathF.Max(maxDistance, minDistance);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (distance >= max || max <= minDistance) return 0f;
                return 1f - (distance - minDistance) / (max - minDistance);
            default:
                if (minDistance <= 0f) return 0f;
                return minDistance / MathF.Min(distance, max);
        }
    }

    /// <summary>Gain in [0, 1] and pan in [−1, 1] for a source at <paramref name="source"/>; a
    /// <paramref name="spatialBlend"/> of 0 gives (1, 0), 1 the full 3D values, blends in between.</summary>
    public static void Compute(Vector3 source, in ListenerPose listener, float spatialBlend, float minDistance, float maxDistance,
        AudioRolloffMode mode, out float gain, out float pan)
    {
        if (spatialBlend <= 0f)
        {
            gain = 1f;
            pan = 0f;
            return;
        }
        Vector3 offset = source - listener.Position;
        float distance = offset.Length();
        float attenuation = Attenuation(distance, minDistance, maxDistance, mode);
        float side = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Right) : 0f;
        gain = 1f + (attenuation - 1f) * spatialBlend;
        pan = Math.Clamp(side * spatialBlend, -1f, 1f);
    }
}
