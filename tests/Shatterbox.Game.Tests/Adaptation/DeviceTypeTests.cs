/*
 * Checks how DeviceType adapts a scene to a desktop or a phone: touch controls, shadows, the
 * cursor and the isMobile flags of the tools. The constructor builds the controls and tools, a
 * test picks the platform and sets starting values, and NewDeviceType wires up and activates the
 * component. The platform must be chosen before that activation, since the device is asked then
 * and not again. Without a chosen platform the scene is treated as a desktop.
 */
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Throwables;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Adaptation;

public sealed class DeviceTypeTests : GameFlowFixture
{
    /// <summary>
    /// One control starts shown and the other hidden, so hiding on a desktop and showing on a phone
    /// are each proved by a real change.
    /// </summary>
    private readonly GameObject stick, fire;
    private readonly AxeController axe;
    private readonly BombThrow bomb, sticky;
    private readonly WeaponShoot m4, rpg;
    private readonly InventorySystems inventory;

    public DeviceTypeTests()
    {
        stick = Thing("Stick");
        fire = Thing("Fire Button", active: false);
        axe = Tool<AxeController>("axe");
        bomb = Tool<BombThrow>("bomb");
        sticky = Tool<BombThrow>("sticky_bomb");
        m4 = Tool<WeaponShoot>("m4");
        rpg = Tool<WeaponShoot>("rpg");
        inventory = Thing("Inventory").AddComponent<InventorySystems>();
    }

    protected override void Dispose(bool disposing)
    {
        // The mobile flag is static, so it is reset before the rest is torn down and does not
        // reach the next test.
        if (disposing) MobileInput.Reset();
        base.Dispose(disposing);
    }

    [Fact]
    public void OnADesktopTheTouchControlsAreHiddenShadowsAreOnAndTheCursorIsHiddenAndLocked()
    {
        // Starts opposite to the expected result, so the later check proves that shadows were
        // switched on.
        RenderSettings.shadowsEnabled = false;
        // Scene values the adaptation must leave alone, and the bomb's, which it clears.
        axe.isMobile = sticky.isMobile = m4.isMobile = bomb.isMobile = inventory.isMobile = true;

        NewDeviceType();
        Host.Step();

        Assert.False(stick.activeSelf);
        Assert.False(fire.activeSelf);
        Assert.False(MobileInput.isMobile);
        Assert.True(RenderSettings.shadowsEnabled);
        Assert.False(Cursor.visible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // The lock is checked on the simulated device as well, to show that the setting gets
        // through to the input layer.
        Assert.Equal(CursorLockMode.Locked, Devices.CursorLockState);
        Assert.False(bomb.isMobile);
        Assert.False(inventory.isMobile);
        // These flags were set to true above and must stay so, while the rpg was left false and
        // must not be set: on a desktop the flags of these tools are not written.
        Assert.True(axe.isMobile);
        Assert.True(sticky.isMobile);
        Assert.True(m4.isMobile);
        Assert.False(rpg.isMobile);
    }

    [Fact]
    public void OnAPhoneTheTouchControlsAreShownShadowsAreOffTheCursorStaysVisibleAndEveryToolUsesItsButton()
    {
        UsePlatform(new PlatformOptions { Mobile = true });
        // As at the start of a run: the cursor free and shown.
        Cursor.visible = true;
        Cursor.lockState = CursorLockMode.None;

        NewDeviceType();
        Host.Step();

        Assert.True(stick.activeSelf);
        Assert.True(fire.activeSelf);
        Assert.True(MobileInput.isMobile);
        Assert.False(RenderSettings.shadowsEnabled);
        Assert.True(Cursor.visible);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // The tools sit on inactive objects and had their flags unset, so the adaptation reaches
        // them through its references, whether or not they are in hand.
        Assert.True(axe.isMobile);
        Assert.True(bomb.isMobile);
        Assert.True(sticky.isMobile);
        Assert.True(inventory.isMobile);
        Assert.True(m4.isMobile);
        Assert.True(rpg.isMobile);
    }

    [Fact]
    public void TheDeviceIsAskedOnceWhenTheObjectIsCreated()
    {
        var device = NewDeviceType();
        // The switch to a phone comes after creation. Neither a frame nor disabling and enabling
        // the component asks again, so the desktop result stands.
        UsePlatform(new PlatformOptions { Mobile = true });
        Host.Step();
        device.enabled = false;
        device.enabled = true;
        Host.Step();

        Assert.False(stick.activeSelf);
        Assert.False(bomb.isMobile);
    }

    [Fact]
    public void WithoutACursorControlOrToolsTheRestIsStillAdapted()
    {
        UsePlatform(new PlatformOptions { Mobile = true });
        var go = new GameObject("Device");
        // Inactive while its list is filled, so the component does not start before it has its
        // controls.
        go.SetActive(false);
        var device = go.AddComponent<DeviceType>();
        device.mobileUI.Add(stick);
        go.SetActive(true);

        // No cursor object or tool exists for this device, and the checks run without a frame, so
        // the adaptation happens during activation and copes with the missing references.
        Assert.Null(device.cursorControll);
        Assert.True(stick.activeSelf);
        Assert.True(MobileInput.isMobile);
        Assert.False(RenderSettings.shadowsEnabled);
    }

    /// <summary>
    /// Order matters: the cursor object exists first so that the device can find it, and the
    /// device's object stays inactive until its references are filled, because activation applies
    /// the adaptation at once.
    /// </summary>
    private DeviceType NewDeviceType()
    {
        new GameObject("Cursor").AddComponent<CursorControll>();
        var go = new GameObject("Device");
        go.SetActive(false);
        var device = go.AddComponent<DeviceType>();
        device.mobileUI.AddRange([stick, fire]);
        device.axeController = axe;
        device.bombThrow = bomb;
        device.bombStickyThrow = sticky;
        device.inventorySystems = inventory;
        device.weaponShoots.AddRange([m4, rpg]);
        go.SetActive(true);
        // The field is not assigned here, so this shows that the device looked up the cursor
        // control itself.
        Assert.Same(CursorControll.Instance, device.cursorControll);
        return device;
    }

    /// <summary>A tool on an inactive object, as the levels keep the ones not in hand.</summary>
    private static T Tool<T>(string name) where T : Component, new() => Thing(name, active: false).AddComponent<T>();
}
