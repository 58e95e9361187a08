using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Throwables;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Game.Adaptation;

/// <summary>Switches a level between touch and keyboard-and-mouse play when its object is created, once:
/// on a phone or tablet the touch controls are shown, the first-person kit reads them, shadows are off,
/// the cursor stays free and every tool fires or throws from its on-screen button; otherwise the touch
/// controls are hidden, the cursor is hidden and locked and shadows are on.
/// <para>Created after the level's <see cref="CursorControll"/> (it takes <see cref="CursorControll.Instance"/>
/// at creation) and before the tools start. Main thread only; needs the publishing services.</para></summary>
public sealed class DeviceType : Component
{
    /// <summary>The touch controls: shown on mobile devices, hidden otherwise.</summary>
    public List<GameObject> mobileUI = [];

    /// <summary>The player's first-person movement; on a mobile device the kit's mobile input is switched on
    /// for it (<see cref="MobileInput.isMobile"/>).</summary>
    public FirstPersonMovement? player;

    /// <summary>Scene data; nothing depends on it.</summary>
    public bool isMobile;

    /// <summary>Taken from <see cref="CursorControll.Instance"/> at creation.</summary>
    [NonCopied] public CursorControll? cursorControll;

    public AxeController? axeController;

    /// <summary>The plain bomb's thrower.</summary>
    public BombThrow? bombThrow;

    /// <summary>The sticky bomb's thrower.</summary>
    public BombThrow? bombStickyThrow;

    /// <summary>The weapon inventory; told whether it runs on a touch device.</summary>
    public InventorySystems? inventorySystems;

    /// <summary>The firearms.</summary>
    public List<WeaponShoot> weaponShoots = [];

    protected override void Awake()
    {
        cursorControll = CursorControll.Instance;
        if (PublishingSdk.IsMobile) UseTouch();
        else UseKeyboardAndMouse();
    }

    private void UseTouch()
    {
        SetAll(mobileUI, true);
        MobileInput.isMobile = true;
        RenderSettings.shadowsEnabled = false;
        cursorControll?.ShowCursor();
        if (axeController is { isDestroyed: false } axe) axe.isMobile = true;
        if (bombThrow is { isDestroyed: false } bomb) bomb.isMobile = true;
        if (bombStickyThrow is { isDestroyed: false } sticky) sticky.isMobile = true;
        if (inventorySystems is { isDestroyed: false } inventory) inventory.isMobile = true;
        foreach (var gun in weaponShoots)
        {
            if (gun is { isDestroyed: false }) gun.isMobile = true;
        }
    }

    // The axe, the sticky bomb and the firearms keep their scene values.
    private void UseKeyboardAndMouse()
    {
        SetAll(mobileUI, false);
        if (inventorySystems is { isDestroyed: false } inventory) inventory.isMobile = false;
        cursorControll?.HideCursor();
        RenderSettings.shadowsEnabled = true;
        if (bombThrow is { isDestroyed: false } bomb) bomb.isMobile = false;
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var go in objects)
        {
            if (go is { isDestroyed: false }) go.SetActive(active);
        }
    }
}
