/*
 * Builds the shooting range entirely from code and keeps no state of its own beyond constants and
 * the spawn point. Build makes the shared templates, material and voxel manager first, then hands
 * them to the helpers that place the ground, buildings, dummies, weapons, pickups and interface.
 * Buildings and dummies go through Model, which ties a voxel object to the manager and names the
 * model to load, while ammunition boxes are wired by hand as plain voxel objects. The order of
 * calls matters: models need the manager, weapons need the kit, and the rehearsal and interface
 * need the finished player rig.
 */
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Cleanup;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Modifications;
using Shatterbox.Game.Recording;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>The shooting range: the player on open ground before houses, a tower, a gate, statues and
/// props to shoot full of holes, a row of target dummies, and ammunition boxes to pick up.</summary>
internal static class RangeScene
{
    /// <summary>Edge length of one voxel of the buildings and props, scene units: a door is two metres high.</summary>
    public const float VoxelSize = 0.15f;

    /// <summary>Props at human scale: a dummy stands 1.9 m tall.</summary>
    public const float PropVoxelSize = 0.03f;

    /// <summary>Ammunition boxes a little larger than life, so they read from the firing line.</summary>
    public const float BoxVoxelSize = 0.04f;

    /// <summary>
    /// The player starts here with yaw 0, looking along +Z. The gravel strip takes its Z from this
    /// value, so the two move together, but targets and pickups have fixed positions and do not
    /// follow.
    /// </summary>
    public static readonly Vector3 Spawn = new(0f, 0f, -8f);

    /// <summary>Scene flag: fire the rifle at what lies ahead, print the active voxels before and after
    /// and quit (see <see cref="RangeFireCheck"/>).</summary>
    public const string FireCheckFlag = "--range-fire";

    /// <summary>
    /// Creates the objects in dependency order. The same templates transform goes to the settings,
    /// manager, dummies and weapon kit, and the same material to the settings, manager and kit, so
    /// a change to either reaches them all.
    /// </summary>
    public static void Build(StreamingAssetsArchive archive, bool fireCheck)
    {
        var templates = DemoParts.Templates();
        var material = new Material("Voxels");
        var settings = DemoParts.DestructionSettings(templates, material);
        // Applied to the settings before the manager is given them, so the manager starts out with
        // the player already taken into account.
        PlayerRig.KeepDebrisOffPlayer(settings);
        var manager = DemoParts.Manager(archive, material, settings, templates);
        var score = DemoParts.ScoreAndSound();
        World();
        Buildings(manager);
        Dummies(manager, templates);
        // One kit serves both the player's rig and the customisation below, so both work from the
        // same layers, material and effects.
        var kit = new WeaponTemplates.Kit(PlayerRig.FirstPersonLayer, PlayerRig.ProjectileLayer, material, templates,
            EffectTemplates.CreateHit(templates), Blast(templates));
        // Rounds appear close to the shooter and may fly close together. Without these two
        // exclusions a round could strike the player who fired it, or another round in flight.
        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.PlayerLayer);
        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.ProjectileLayer);
        var rig = PlayerRig.Build(Spawn, yaw: 0f, kit);
        WeaponCustomisation.Add(rig.Holder.weapons, kit, manager);
        // Must follow the rig, because the round to rehearse is picked from the weapons the player
        // actually holds.
        Rehearse(manager, rig.Holder.weapons);
        Pickups(manager);
        Hud(rig, score);
        // Added last, when the models it searches for exist. It then waits by itself until they
        // are ready, so nothing here has to wait for loading.
        if (fireCheck) new GameObject("Range Fire Check").AddComponent<RangeFireCheck>();
    }

    /// <summary>The player's first shot and first hit run code for the first time; a rehearsal fires one
    /// round of the first firearm far below the range while it starts.</summary>
    internal static DestructionRehearsal Rehearse(VoxelManager manager, IReadOnlyList<Weapon?> weapons)
    {
        // OfType drops empty weapon slots, and the pattern passes over shot types that have no
        // bullet or whose bullet is not of the Normal type. If nothing matches, mode is null and
        // the rehearsal is added with neither a bullet nor a shot effect.
        var mode = weapons.OfType<Weapon>().SelectMany(static w => w.shotTypes).FirstOrDefault(static m => m.bullet?.GetComponent<Bullet>() is { type: Bullet.Type.Normal });
        return DestructionRehearsal.Add(manager, null, VoxelSize, mode?.bullet, mode?.fx_Shot);
    }

    /// <summary>
    /// Sets up the light and the ground, which need neither the manager nor the templates.
    /// </summary>
    private static void World()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(52f, -40f, 0f);
        sun.AddComponent<Light>().shadowDistance = 70f;

        DemoParts.Ground(400f, new Color(0.42f, 0.56f, 0.32f));

        // A firing line: a strip of gravel the player starts on.
        var line = new GameObject("Firing line");
        // Half the strip's 0.02 thickness, so it spans heights 0 to 0.02 and its top lies just
        // above the ground instead of flickering in the same plane. No collider is added to it, so
        // the player walks on the ground beneath.
        line.transform.position = new Vector3(0f, 0.01f, Spawn.Z);
        line.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(new Vector3(16f, 0.02f, 3f), new Color(0.62f, 0.6f, 0.55f));
        line.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
    }

    /// <summary>
    /// Positions are the points on the ground under each model's middle, followed by the yaw in
    /// degrees and the edge length of one voxel. That last number sets the finished size: the same
    /// model at 0.1 is twice as large as at 0.05.
    /// </summary>
    private static void Buildings(VoxelManager manager)
    {
        Model(manager, "buildings/house_large", new Vector3(-9f, 0f, 14f), 0f, VoxelSize);
        Model(manager, "buildings/house_small", new Vector3(8f, 0f, 11f), -20f, VoxelSize);
        Model(manager, "buildings/tower", new Vector3(19f, 0f, 24f), 0f, VoxelSize);
        Model(manager, "buildings/flats", new Vector3(0f, 0f, 34f), 0f, VoxelSize);
        Model(manager, "buildings/wall_gate", new Vector3(-24f, 0f, 28f), 35f, VoxelSize);
        Model(manager, "statues/figure", new Vector3(14f, 0f, 2f), -30f, 0.08f);
        Model(manager, "statues/obelisk", new Vector3(-15f, 0f, 3f), 0f, 0.08f);
        Model(manager, "props/barrel", new Vector3(4.5f, 0f, -2f), 0f, 0.05f);
        Model(manager, "props/barrel", new Vector3(5.4f, 0f, -1.4f), 0f, 0.05f);
        Model(manager, "props/crates", new Vector3(-5f, 0f, -1f), 15f, 0.05f);
        // Index 1 asks the provider for another model under the same path than the default 0 used
        // by the crates above.
        Model(manager, "props/crates", new Vector3(-6.5f, 0f, 0.5f), -10f, 0.05f, index: 1);
        Model(manager, "props/lamp_post", new Vector3(-3f, 0f, 6f), 0f, 0.06f);
        Model(manager, "props/lamp_post", new Vector3(3f, 0f, 6f), 0f, 0.06f);
        Model(manager, "props/trees", new Vector3(24f, 0f, 6f), 0f, 0.1f);
        Model(manager, "props/trees", new Vector3(-22f, 0f, 10f), 40f, 0.1f, index: 1);
        Model(manager, "vehicles/car", new Vector3(10f, 0f, 20f), 70f, 0.06f);
    }

    /// <summary>Straw dummies on posts: bullets carve them and take their health; at none they burst.</summary>
    private static void Dummies(VoxelManager manager, Transform templates)
    {
        // One puff and one burst template are made before the loop and shared by the five dummies.
        // The sound is attached to the burst template, so what is instantiated from it on death
        // brings its own sound.
        var hitPuff = EffectTemplates.CreateHit(templates);
        var burst = EffectTemplates.CreateDestroyedObject(templates);
        var sound = burst.AddComponent<AudioSource>();
        sound.clip = SoundBank.Get("crunch2");
        float[] xs = [-6f, -3f, 0f, 3f, 6f];
        for (int i = 0; i < xs.Length; i++)
        {
            // The remainder staggers the row: dummies 0, 2 and 4 stand at Z 4, and dummies 1 and 3
            // at Z 6. The returned provider gives access to the object, so the health lands beside
            // the voxel object.
            var dummy = Model(manager, "props/dummy", new Vector3(xs[i], 0f, 4f + (i % 2) * 2f), 0f, PropVoxelSize);
            var health = dummy.gameObject.AddComponent<Health>();
            health.startHealth = 30f;
            health.maxHealth = 30f;
            health.instantiateOnHit = hitPuff;
            health.timeToDestroyInstaHit = 1.5f;
            health.instantiateOnDie = burst;
            health.timeToDestroyInsta = 3f;
            health.destroyOnDie = true;
        }
    }

    /// <summary>Ammunition boxes the player takes with E: each gives one weapon's rounds.</summary>
    private static void Pickups(VoxelManager manager)
    {
        (int type, int amount, Vector3 at)[] boxes =
        [
            (WeaponTemplates.Rifle, 90, new Vector3(1.2f, 0f, -4.5f)),
            (WeaponTemplates.Nine, 36, new Vector3(-1.2f, 0f, -4.5f)),
            (WeaponTemplates.Belt, 300, new Vector3(3.6f, 0f, -4.8f)),
            (WeaponTemplates.Rocket, 3, new Vector3(-3.6f, 0f, -4.8f)),
            (WeaponTemplates.Heavy, 16, new Vector3(6f, 0f, -5.2f)),
            (WeaponTemplates.Rocket, 3, new Vector3(-8f, 0f, 9f)),
            (WeaponTemplates.Rifle, 90, new Vector3(9f, 0f, 6f)),
        ];
        // Each box is a root carrying the voxel object and its data provider, with a child
        // carrying the mesh, collider and pickup behaviour. Only the child is on the pickup layer.
        foreach (var (type, amount, at) in boxes)
        {
            var root = new GameObject($"Ammunition ({WeaponTemplates.Ammo[type]})");
            root.transform.position = at;
            var mesh = new GameObject("Mesh") { layer = PlayerRig.PickupLayer };
            mesh.transform.SetParent(root.transform, worldPositionStays: false);
            // The model's extent in voxels times the voxel size: 24 × 14 × 16 at 0.04 gives 0.96 ×
            // 0.56 × 0.64. These counts must match the model, or the collider and the centring no
            // longer fit what is drawn.
            var size = new Vector3(24f, 14f, 16f) * BoxVoxelSize;
            // The mesh starts at its corner, so moving it by -0.48 in X and -0.32 in Z centres the
            // box over the root while its base stays on the ground.
            mesh.transform.localPosition = new Vector3(-size.X * 0.5f, 0f, -size.Z * 0.5f);
            var voxels = root.AddComponent<VoxelObjBase>();
            voxels.targetFilter = mesh.AddComponent<MeshFilter>();
            mesh.AddComponent<MeshRenderer>().sharedMaterial = manager.standardMaterial;
            voxels.meshSettings = new MeshSettingsObj();
            voxels.objectScale = BoxVoxelSize;
            voxels.setPivot = false;
            root.AddComponent<VoxFileDataProvider>().modelPath = "props/ammo_box";
            var box = mesh.AddComponent<BoxCollider>();
            box.size = size;
            // Measured from the same corner, the collider's centre lies half the size away, which
            // makes it cover the mesh exactly.
            box.center = size * 0.5f;
            // The sound hears the message first: the pickup hides itself when it has given its rounds.
            mesh.AddComponent<PickupSound>().clip = SoundBank.Get("pickup");
            var add = mesh.AddComponent<Add>();
            // The index is a position in WeaponTemplates.Ammo, the same array that names the box
            // above and fills the counter's list in Hud, so that order has to stay common to all
            // of them.
            add.index = type;
            add.qtd = amount;
            add.onDie = Add.OnDie.Disable;
        }
    }

    /// <summary>
    /// Puts the explosion sound on the template itself, so blasts instantiated from it carry the
    /// sound along.
    /// </summary>
    private static GameObject Blast(Transform templates)
    {
        var blast = EffectTemplates.CreateExplosion(templates);
        var sound = blast.AddComponent<AudioSource>();
        sound.clip = SoundBank.Get("explosion");
        return blast;
    }

    /// <summary>
    /// Creates one destructible object and returns its provider, through which a caller can add
    /// more components, as Dummies does with Health.
    /// </summary>
    internal static VoxFileDataProvider Model(VoxelManager manager, string path, Vector3 position, float yaw, float voxelSize, int index = 0)
    {
        var root = new GameObject(path);
        root.transform.position = position;
        root.transform.rotation = Rotations.Euler(0f, yaw, 0f);
        var voxels = root.AddComponent<DynamicVoxelObj>();
        voxels.objectScale = voxelSize;
        // A pivot in the middle of the base lets position name the spot on the ground and makes
        // yaw turn the model about its own upright axis.
        voxels.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        voxels.calculateVoxelCount = true;
        // Called once scale and pivot are set, and before the provider that supplies the voxels is
        // added.
        voxels.QuickSetup(manager);
        root.AddComponent<Mod_DestructionForce>();
        var provider = root.AddComponent<VoxFileDataProvider>();
        provider.modelPath = path;
        provider.modelIndex = index;
        return provider;
    }

    /// <summary>
    /// Needs the finished rig, because the counter, the prompt and the customisation screen are all
    /// connected to its holder or player.
    /// </summary>
    private static void Hud(PlayerRig.Rig rig, Game.Score.ScoreControl score)
    {
        var canvas = DemoUi.Canvas();
        canvas.gameObject.AddComponent<CanvasGroup>();

        var crosshair = new GameObject("Crosshair");
        crosshair.transform.SetParent(canvas.transform, worldPositionStays: false);
        crosshair.AddComponent<UIRect>().FillParent();
        crosshair.AddComponent<Crosshair>();

        var hud = new GameObject("Weapon counter");
        hud.transform.SetParent(canvas.transform, worldPositionStays: false);
        hud.AddComponent<UIRect>().FillParent();
        var counter = hud.AddComponent<WeaponHud>();
        counter.holder = rig.Holder;
        var names = rig.Player.AddComponent<DataBase>();
        // Names are added in array order, so entry n describes ammunition type n, the same number
        // a pickup hands over as its index.
        foreach (string name in WeaponTemplates.Ammo) names.bulletTypes.Add(new DataBase.BulletTypes { name = name });
        counter.dataBase = names;

        var prompt = DemoUi.Label(canvas.transform, "E  Pick up ammunition", 30f, 20);
        var centre = new Vector2(0.5f, 0.5f);
        // Anchored and pivoted at the centre, then moved 70 units down, which keeps the prompt
        // clear of the crosshair.
        prompt.rectTransform.Place(centre, centre, new Vector2(0f, 70f), new Vector2(360f, 30f));
        prompt.alignment = TextAnchor.MiddleCenter;
        // Starts hidden, and the holder receives the object so that it can show it when there is
        // something to take.
        prompt.gameObject.SetActive(false);
        rig.Holder.interactPrompt = prompt.gameObject;

        var help = DemoUi.Panel(canvas.transform, "Controls", new Vector2(12f, 12f), new Vector2(330f, 238f));
        foreach (string line in new[]
        {
            "Click to look around · Esc frees the mouse",
            "WASD walk · Shift run · Space jump · Ctrl crouch",
            "Left button fire · Right button aim",
            "R reload · V firing mode",
            "1–5 or wheel: pistol, rifle, minigun,",
            "    rocket launcher, marksman rifle",
            "E pick up ammunition",
            "H customise the weapon: parts and skins",
            "C record images · F7 weapon authoring pass",
        })
        {
            // Nine lines of 18 units take 162 of the panel's 238, the rest being left for the
            // heading and margins. Further lines need a taller panel.
            DemoUi.Label(help, line, 18f, 15);
        }
        DemoParts.PointsLabel(canvas.transform, score);

        CustoScreen.Build(canvas.transform, rig);
        new GameObject("HiResRecorder").AddComponent<HiResRecorder>();
        rig.Player.AddComponent<WeaponAuthoring>();
    }
}
