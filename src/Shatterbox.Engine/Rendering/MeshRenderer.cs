using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same scene object with the
/// object's world transform. Enabled renderers on active objects register themselves so the render
/// module walks only them.</summary>
public sealed class MeshRenderer : Component
{
    internal static readonly List<MeshRenderer> Active = [];

    [NonCopied] internal int activeIndex = -1;
    [NonCopied] private MeshFilter? filter;

    public Material? material { get; set; }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>The filter drawn; found on the same object when first needed.</summary>
    internal MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.isDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    protected override void OnEnable()
    {
        activeIndex = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable()
    {
        if (activeIndex < 0) return;
        // Swap-remove keeps unregistering O(1) for scenes with thousands of renderers.
        int last = Active.Count - 1;
        var moved = Active[last];
        Active[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        Active.RemoveAt(last);
        activeIndex = -1;
    }
}
