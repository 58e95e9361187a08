using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>Fades and gates a whole panel: everything drawn on this object and below it is multiplied by
/// <see cref="alpha"/>, and with <see cref="blocksRaycasts"/> or <see cref="interactable"/> off the
/// panel lets the pointer through to what lies behind. Nested groups multiply unless
/// <see cref="ignoreParentGroups"/> is set. Main thread only.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;

    /// <summary>0 (invisible) to 1 (as drawn); values outside are clamped.</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Off: the panel's elements do not take the pointer.</summary>
    public bool interactable = true;

    /// <summary>Off: the pointer passes through the panel's elements.</summary>
    public bool blocksRaycasts = true;

    /// <summary>On: this group starts afresh instead of multiplying the groups above it.</summary>
    public bool ignoreParentGroups;
}
