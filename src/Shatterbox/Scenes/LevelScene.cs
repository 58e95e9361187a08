using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Settings;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>Builds a level from its <see cref="LevelLayout"/>: normal game time, the single services
/// (<see cref="Game.Score.ScoreControl"/>, <see cref="Game.Audio.SoundDistructive"/>, <see cref="ADSControll"/>,
/// <see cref="CursorControll"/>, <see cref="PauseGame"/>), the world and its destructible models, the player
/// with the ten tools of <see cref="ToolTemplates"/> and the touch controls, the interface, the pause menu,
/// the map and the device adaptation (<see cref="DeviceType"/>). Main thread; needs the publishing
/// services.</summary>
internal static class LevelScene
{
    /// <summary>What a built level hands out, for the tests and the inventory.</summary>
    public sealed record Level(GameObject Player, Camera Camera, ToolTemplates.Set Tools, MobileControls.Controls Touch, LevelUi.Parts Ui,
        GameObject PausePanel, PauseGame Pause, LoadLevel Loader, MapControl Map, DeviceType Device, InventoryPanel.Parts Inventory);

    /// <summary>Registers every level under its scene name, built from the shipped models.</summary>
    public static void RegisterAll()
    {
        foreach (var layout in LevelLayout.All) SceneManager.Register(layout.SceneName, () => Build(layout, StreamingAssetsArchive.Default));
    }

    public static Level Build(LevelLayout layout, StreamingAssetsArchive archive)
    {
        ArgumentNullException.ThrowIfNull(layout);
        // A level loaded from the pause menu (restart, next level) arrives with game time stopped: the
        // ways out leave the time scale as it was. A level always starts at normal speed (after an
        // advertisement still on screen, when it closes).
        PublishingSdk.SetTimeScale(1f);

        // The menu's manager survives into the level with its model cache, pools and debris set-up.
        var manager = GameVoxels.Manager(archive);
        var templates = DemoParts.Templates();
        var material = new Material("Voxels");

        var score = DemoParts.ScoreAndSound();
        new GameObject("ADS Control").AddComponent<ADSControll>();
        new GameObject("Cursor Control").AddComponent<CursorControll>();
        var pause = new GameObject("Pause").AddComponent<PauseGame>();
        var loader = new GameObject("Level Loader").AddComponent<LoadLevel>();
        loader.level = layout.SceneName;
        var sound = new GameObject("Sound Switch").AddComponent<AudioControl>();

        var models = World(layout, manager, archive);

        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.PlayerLayer);
        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.ProjectileLayer);
        var kit = new WeaponTemplates.Kit(PlayerRig.FirstPersonLayer, PlayerRig.ProjectileLayer, material, templates,
            EffectTemplates.CreateHit(templates), EffectTemplates.CreateExplosion(templates));
        var (player, camera, hand) = PlayerRig.BuildForTools(layout.Spawn, 0f);
        player.AddComponent<FallBack>();
        hand.gameObject.AddComponent<HandBob>().body = player.GetComponent<CharacterController>();
        var footsteps = player.AddComponent<Footsteps>();
        footsteps.body = player.GetComponent<CharacterController>();
        footsteps.source = player.AddComponent<AudioSource>();
        var tools = ToolTemplates.Build(kit, hand, camera.transform);
        var touch = MobileControls.Build();
        // The first shot and hit would compile their code on the frame thread: rehearse them far below.
        var firearm = tools.Firearms.Count > 0 ? tools.Firearms[0] : null;
        DestructionRehearsal.Add(manager, null, RangeScene.VoxelSize, firearm?.bullet, firearm?.fxFire);
        // Desktop values; the device adaptation switches them for touch play.
        ToolTemplates.UseMobile(tools, isMobile: false, touch);

        var ui = LevelUi.Build(score);
        var pausePanel = PausePanel.Build(pause, loader, layout.Number, layout.NextLevel, sound);
        pause.pausePanel = pausePanel;
        pause.cameraLook = player.GetComponent<CameraLook>();
        ui.PauseButton.onClick.AddListener(pause.PauseControl);
        // Below the HUD, so the map hides it with the rest; it tells the tools about both panels.
        var inventory = InventoryPanel.Build(ui.Hud.transform, tools, manager, pause.cameraLook, pausePanel, touch);
        AmmoReadout.Build(ui.Hud.transform, tools.Firearms);
        var kick = new GameObject("Crosshair Kick").AddComponent<CrosshairKick>();
        kick.firearms.AddRange(tools.Firearms);
        kick.crosshair = ui.Crosshair;
        pause.panelInvent = inventory.Window;
        LevelUi.HideHelpWhileOpen(ui, inventory.Window);
        new GameObject("Working Panel Memory").AddComponent<WorkingPanelMemory>().systems = inventory.Systems;

        bool mobile = PublishingSdk.IsMobile;
        var map = LevelMap.Build(player, camera, ui.Canvas.transform, mobile, pause, [ui.Hud, touch.Root], models);
        ui.MapButton.onClick.AddListener(map.OpenCloseMap);

        var device = Device(player, tools, touch, inventory.Systems);
        return new Level(player, camera, tools, touch, ui, pausePanel, pause, loader, map, device, inventory);
    }

    /// <summary>Made after <see cref="CursorControll"/> and with its fields set before it wakes: it decides
    /// touch or keyboard-and-mouse play when it is created.</summary>
    private static DeviceType Device(GameObject player, ToolTemplates.Set tools, MobileControls.Controls touch, InventorySystems inventory)
    {
        var go = new GameObject("Device Type");
        go.SetActive(false);
        var device = go.AddComponent<DeviceType>();
        device.mobileUI.Add(touch.Root);
        device.player = player.GetComponent<FirstPersonMovement>();
        device.isMobile = PublishingSdk.IsMobile;
        device.axeController = tools.Axe;
        device.bombThrow = tools.Bomb;
        device.bombStickyThrow = tools.StickyBomb;
        device.inventorySystems = inventory;
        device.weaponShoots.AddRange(tools.Firearms);
        go.SetActive(true);
        return device;
    }

    /// <summary>Builds the sun, the ground, its strips, the models and the helicopter; returns the models.</summary>
    private static List<VoxelObjBase> World(LevelLayout layout, VoxelManager manager, StreamingAssetsArchive archive)
    {
        var models = new List<VoxelObjBase>();
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>().shadowDistance = 70f;
        DemoParts.Ground(400f, layout.Grass);
        foreach (var strip in layout.Strips)
        {
            var go = new GameObject(strip.Name);
            go.transform.position = strip.Centre;
            go.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(strip.Size, strip.Color);
            go.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        }
        foreach (var model in layout.Models)
            models.Add(RangeScene.Model(manager, model.Path, model.Position, model.Yaw, model.VoxelSize, model.Index).GetComponent<VoxelObjBase>()!);
        if (layout.Helicopter is { } flight)
        {
            var patrol = TrafficScene.Helicopter(manager, archive).gameObject.GetComponent<HelicopterPatrol>()!;
            patrol.center = flight.Centre;
            patrol.radius = flight.Radius;
            patrol.height = flight.Height;
        }
        return models;
    }
}
