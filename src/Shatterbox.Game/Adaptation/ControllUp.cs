using Shatterbox.Engine.Scene;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Adaptation;

/// <summary>Shows the help panel of the current control scheme when its object is created: the touch help
/// on a phone or tablet, the keyboard-and-mouse help otherwise. The other panel keeps its scene state.
/// Main thread only; needs the publishing services.</summary>
public sealed class ControllUp : Component
{
    /// <summary>The help for touch controls.</summary>
    public GameObject? mobilePanel;

    /// <summary>The help for keyboard and mouse.</summary>
    public GameObject? PanelPc;

    protected override void Awake()
    {
        var panel = PublishingSdk.IsMobile ? mobilePanel : PanelPc;
        if (panel is { isDestroyed: false }) panel.SetActive(true);
    }
}
