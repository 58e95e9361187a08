using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Interface;

/// <summary>The one place that shows, hides and locks the mouse cursor, so the map, the inventory panel,
/// the pause menu and the device adaptation agree on it. On a phone or tablet the cursor is always left
/// visible and free: touch play has no cursor to lock. The first one created registers as
/// <see cref="Instance"/>; a later one removes its own object. Main thread only; needs the running
/// <see cref="PublishingSdk"/>.</summary>
public sealed class CursorControll : Component
{
    /// <summary>The registered control, or null when none is alive. Callers read it once when they start.</summary>
    public static CursorControll? Instance { get; private set; }

    protected override void Awake()
    {
        if (SceneObject.IsAlive(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Visible and free, for pointing at the interface; nothing changes on a mobile device.</summary>
    public void ShowCursor()
    {
        FrameThread.Assert("CursorControll.ShowCursor");
        if (PublishingSdk.IsMobile) return;
        Cursor.visible = true;
        Cursor.lockState = CursorLockMode.None;
    }

    /// <summary>Hidden and locked to the window for mouse look; on a mobile device visible and free instead.</summary>
    public void HideCursor()
    {
        FrameThread.Assert("CursorControll.HideCursor");
        bool mobile = PublishingSdk.IsMobile;
        Cursor.visible = mobile;
        Cursor.lockState = mobile ? CursorLockMode.None : CursorLockMode.Locked;
    }
}
