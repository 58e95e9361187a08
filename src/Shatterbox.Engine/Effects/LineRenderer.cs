using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Effects;

/// <summary>Draws a polyline through <see cref="positionCount"/> points as camera-facing strips.
/// Width and colour run linearly from the first point to the last along the line's length. Points
/// are world positions, or local to the object when <see cref="useWorldSpace"/> is off. Enabled
/// renderers on active objects are drawn. Main thread only.</summary>
public sealed class LineRenderer : Component, IEffectRegistryMember
{
    internal static readonly EffectRegistry<LineRenderer> Enabled = new();

    [NonCopied] private int registrySlot = -1;

    private Vector3[] points = new Vector3[2];
    private float startWidthValue = 0.1f;
    private float endWidthValue = 0.1f;

    /// <summary>Number of points (at least 0); growing adds points at the origin, shrinking drops
    /// the last ones.</summary>
    public int positionCount
    {
        get => points.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(positionCount));
            if (value != points.Length) Array.Resize(ref points, value);
        }
    }

    /// <summary>Width at the first point, in world units (at least 0).</summary>
    public float startWidth
    {
        get => startWidthValue;
        set => startWidthValue = CheckWidth(value, nameof(startWidth));
    }

    /// <summary>Width at the last point, in world units (at least 0).</summary>
    public float endWidth
    {
        get => endWidthValue;
        set => endWidthValue = CheckWidth(value, nameof(endWidth));
    }

    public Color startColor { get; set; } = Color.White;

    public Color endColor { get; set; } = Color.White;

    public bool useWorldSpace { get; set; } = true;

    int IEffectRegistryMember.RegistrySlot
    {
        get => registrySlot;
        set => registrySlot = value;
    }

    public void SetPosition(int index, Vector3 position)
    {
        FrameThread.Assert("LineRenderer.SetPosition");
        CheckIndex(index);
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    protected override void OnEnable() => Enabled.Join(this);

    protected override void OnDisable() => Enabled.Leave(this);

    /// <summary>Adds one strip per segment to the frame, in world space.</summary>
    internal void AddTo(RenderFrame frame)
    {
        int n = points.Length;
        if (n < 2) return;
        Matrix4x4 toWorld = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float walked = 0f;
        Vector3 from = Vector3.Transform(points[0], toWorld);
        float fromT = 0f;
        for (int i = 1; i < n; i++)
        {
            walked += Vector3.Distance(points[i - 1], points[i]);
            // A line of zero length spreads evenly over its points.
            float toT = total > 0f ? walked / total : i / (float)(n - 1);
            Vector3 to = Vector3.Transform(points[i], toWorld);
            frame.AddWideLine(new WideLine(from, to,
                float.Lerp(startWidthValue, endWidthValue, fromT), float.Lerp(startWidthValue, endWidthValue, toT),
                Color.Lerp(startColor, endColor, fromT), Color.Lerp(startColor, endColor, toT)));
            from = to;
            fromT = toT;
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {points.Length} positions");
    }

    private static float CheckWidth(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, "a line width must be finite and at least 0");
}
