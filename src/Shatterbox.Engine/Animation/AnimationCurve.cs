namespace Shatterbox.Engine.Animation;

/// <summary>A value over time through keyframes, evaluated as a cubic Hermite spline between each
/// pair of keys from the first key's out-slope and the second key's in-slope; before the first key it
/// holds the first value, after the last key the last value. A shared asset: clips and template copies
/// point at one curve. Main thread only.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] keyList;

    /// <summary>A curve through <paramref name="keys"/>, in any order; two keys at one time, or times
    /// and values that are not finite, are refused.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        keyList = Validated(keys);
    }

    /// <summary>The keys ordered by time (a copy); setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => [.. keyList];
        set => keyList = Validated(value);
    }

    public int length => keyList.Length;

    /// <summary>The time of the last key; 0 without keys.</summary>
    public float duration => keyList.Length == 0 ? 0f : keyList[^1].time;

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line from one value to another.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        Linear((timeStart, valueStart), (timeEnd, valueEnd));

    /// <summary>Straight lines through the points, which must be in time order.</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float arrive = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float leave = i + 1 < points.Length ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].time, points[i].value, arrive, leave);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>A smooth curve through the points (in time order): each inner point takes the slope from
    /// its neighbour before to its neighbour after, the first and last arrive and leave flat.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope = i > 0 && i + 1 < points.Length ? Slope(points[i - 1], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].time, points[i].value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Eases in and out from one value to another, flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The value at <paramref name="time"/> seconds; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = keyList;
        if (keys.Length == 0) return 0f;
        if (!(time > keys[0].time)) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        ref readonly Keyframe a = ref keys[lo];
        ref readonly Keyframe b = ref keys[hi];
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float span = b.time - a.time;
        float s = (time - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    private static float Slope((float time, float value) from, (float time, float value) to) =>
        to.time > from.time ? (to.value - from.value) / (to.time - from.time) : 0f;

    private static Keyframe[] Validated(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (x, y) => x.time.CompareTo(y.time));
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].time) || !float.IsFinite(sorted[i].value))
                throw new ArgumentException($"Key {i} has a time or value that is not a finite number.", nameof(keys));
            if (float.IsNaN(sorted[i].inTangent) || float.IsNaN(sorted[i].outTangent))
                throw new ArgumentException($"Key at {sorted[i].time} s has a slope that is not a number.", nameof(keys));
            if (i > 0 && sorted[i].time == sorted[i - 1].time)
                throw new ArgumentException($"Two keys at {sorted[i].time} s.", nameof(keys));
        }
        return sorted;
    }
}
