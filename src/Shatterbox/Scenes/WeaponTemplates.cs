/*
 * Builds the range's five weapons as object trees in code. Each weapon's method first makes its
 * firing modes, with their projectile and flash templates, then passes them to the shared builder,
 * which assembles the model, muzzle, sounds, animator and weapon component. Extra parts such as
 * barrels, a scope or a loaded rocket are hung on the "Model" child afterwards, because that child
 * exists only once the builder has run. Positions are written in voxel cells and turned into local
 * units around the model's pivot. Objects are found by name ("Model", "Mesh") and animations by
 * state name, so those strings must stay in step across the methods. Every call creates new
 * objects and templates.
 */
using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Cleanup;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>The five carried weapons of the range, each a voxel model with a muzzle node, its own
/// projectile, muzzle flash and sounds, and "Shot" and "Reload" animation states. Built as live
/// objects for one holder; <see cref="Ammo"/> names the bullet types they load.</summary>
internal static class WeaponTemplates
{
    /// <summary>Bullet type indices, as positions in <see cref="Ammo"/>.</summary>
    public const int Nine = 0, Rifle = 1, Belt = 2, Rocket = 3, Heavy = 4;

    /// <summary>
    /// The order must match the index constants above: Mode looks a name up here by index, so
    /// Ammo[Belt] has to stay "7.62 mm belt". A new type needs both a constant and an entry at the
    /// same position.
    /// </summary>
    public static readonly string[] Ammo = ["9 mm", "5.56 mm", "7.62 mm belt", "Rocket", ".308"];

    /// <summary>Name of the marksman rifle's stock scope node under its "Model".</summary>
    public const string StockScope = "Stock scope";

    /// <summary>One weapon's model and where its muzzle and parts sit, in the model's cells.</summary>
    internal sealed record ModelSetup(string Path, Int3 Size, float VoxelSize, Vector3 Pivot, Vector3 MuzzleCell);

    /// <summary>
    /// Pivot is a fraction of Size while MuzzleCell is in cells. Here the pivot falls at cell (2.5,
    /// 9.45, 7.8), and the muzzle's z of 26 is the model's front face.
    /// </summary>
    internal static readonly ModelSetup PistolModel = new("weapons/pistol", new Int3(5, 21, 26), 0.0055f, new Vector3(0.5f, 0.45f, 0.3f), new Vector3(2.5f, 17.5f, 26f));
    internal static readonly ModelSetup RifleModel = new("weapons/rifle", new Int3(6, 23, 64), 0.0052f, new Vector3(0.5f, 0.55f, 0.35f), new Vector3(3f, 14f, 64f));
    /// <summary>
    /// The muzzle's z of 58 lies well beyond the body's 24 cells because the barrels are a separate
    /// model, whose node Minigun places at cell z 16. Moving the barrels means moving this cell
    /// too.
    /// </summary>
    internal static readonly ModelSetup MinigunModel = new("weapons/minigun", new Int3(18, 21, 24), 0.0065f, new Vector3(0.5f, 0.55f, 0.3f), new Vector3(9f, 11f, 58f));
    internal static readonly ModelSetup LauncherModel = new("weapons/launcher", new Int3(12, 19, 70), 0.006f, new Vector3(0.5f, 0.6f, 0.4f), new Vector3(6f, 10f, 70f));
    internal static readonly ModelSetup MarksmanModel = new("weapons/marksman", new Int3(6, 27, 84), 0.0048f, new Vector3(0.5f, 0.5f, 0.35f), new Vector3(3f, 15f, 84f));

    /// <summary>What the five weapons share: the layer they are drawn on, the material, the templates'
    /// holder, and the effects of a hit.</summary>
    public sealed record Kit(int Layer, int ProjectileLayer, Material Material, Transform Templates, GameObject Hit, GameObject Blast);

    /// <summary>Pistol, assault rifle, minigun, rocket launcher and marksman rifle, in slot order.</summary>
    public static List<Weapon> All(Kit kit) =>
    [
        Pistol(kit), AssaultRifle(kit), Minigun(kit), Launcher(kit), Marksman(kit),
    ];

    /// <summary>
    /// One mode only, so the magazine of 12 and the pool of 60 serve a single bullet type; the pool
    /// equals five full magazines.
    /// </summary>
    public static Weapon Pistol(Kit kit)
    {
        var mode = Mode(Weapon.ShotType.Type.Individual, Nine, timePerBullet: 0.2f, recoil: 1.1f, damage: 2f, force: 1f);
        mode.bullet = Round(kit, "Round (pistol)", speed: 140f, radius: 3f, new Color(1f, 0.9f, 0.5f));
        mode.fx_Shot = Flash(kit, "Flash (pistol)", "shot_pistol", size: 0.12f);
        var weapon = Build(kit, "Pistol", PistolModel, [mode], magazine: 12, pool: 60, reload: 1.1f);
        weapon.offsetPos = new Vector3(0f, 10f, 20f);
        weapon.offsetPosAim = new Vector3(-18f, 4f, -4f);
        return weapon;
    }

    /// <summary>
    /// Two modes load the same bullet type but differ in pace and punch: automatic fire deals 3
    /// damage each 0.1 s, about 30 a second, while single fire deals 4 each 0.28 s, about 14 a
    /// second, with a faster round that carves wider.
    /// </summary>
    public static Weapon AssaultRifle(Kit kit)
    {
        var auto = Mode(Weapon.ShotType.Type.Cascate, Rifle, timePerBullet: 0.1f, recoil: 0.6f, damage: 3f, force: 1.5f);
        auto.bullet = Round(kit, "Round (rifle)", speed: 170f, radius: 3.5f, new Color(1f, 0.85f, 0.4f));
        auto.fx_Shot = Flash(kit, "Flash (rifle)", "shot_rifle", size: 0.16f);
        var single = Mode(Weapon.ShotType.Type.Individual, Rifle, timePerBullet: 0.28f, recoil: 0.9f, damage: 4f, force: 2f);
        single.bullet = Round(kit, "Round (rifle, aimed)", speed: 190f, radius: 4.5f, new Color(1f, 0.95f, 0.6f));
        // Both modes point at one flash template, so a change to it shows in both.
        single.fx_Shot = auto.fx_Shot;
        var weapon = Build(kit, "Assault rifle", RifleModel, [auto, single], magazine: 30, pool: 150, reload: 1.7f);
        weapon.offsetPosAim = new Vector3(-18f, 3f, -6f);
        return weapon;
    }

    /// <summary>
    /// At 0.05 s a bullet the magazine of 150 lasts 7.5 s of steady fire, not counting the 0.6 s
    /// start delay.
    /// </summary>
    public static Weapon Minigun(Kit kit)
    {
        var mode = Mode(Weapon.ShotType.Type.Cascate, Belt, timePerBullet: 0.05f, recoil: 0.25f, damage: 2f, force: 1f);
        mode.delayToStart = 0.6f;
        mode.overheat = 2.5f;
        mode.useOverheatMaterial = true;
        mode.overheatMaterialIndex = 0;
        // Must equal the name of a state made in Animations, where states take their clip's name;
        // renaming the "Spin" clip there means changing it here.
        mode.otherAnimatinosFire.Add("Spin");
        mode.bullet = Round(kit, "Round (minigun)", speed: 160f, radius: 2.5f, new Color(1f, 0.7f, 0.3f));
        mode.fx_Shot = Flash(kit, "Flash (minigun)", "shot_minigun", size: 0.2f);
        var weapon = Build(kit, "Minigun", MinigunModel, [mode], magazine: 150, pool: 600, reload: 3f);
        weapon.offsetPos = new Vector3(0f, -30f, 10f);
        weapon.offsetPosAim = new Vector3(-10f, -2f, -2f);

        // The barrel cluster is a model of its own that winds up with the heat, its material the tinted part.
        var model = weapon.transform.Find("Model")!;
        // Index 1 picks the second model of the same file; Build draws index 0 as the body. The
        // origin (7, 7, 0) puts that line of cells on the node's own z axis, so a turn about that
        // axis leaves the cluster centred.
        var barrels = VoxelNode(kit, "Barrels", model, "weapons/minigun", 1, MinigunModel.VoxelSize, new Vector3(7f, 7f, 0f));
        barrels.transform.localPosition = CellToLocal(MinigunModel, new Vector3(9f, 11f, 16f));
        var spin = barrels.AddComponent<BarrelSpin>();
        spin.weapon = weapon;
        // Joins the body's mesh, which Build has already listed, so the barrels come second in
        // materialParts.
        weapon.materialParts.Add(new Weapon.MaterialParts { gameObject = barrels.transform.Find("Mesh")!.gameObject });
        return weapon;
    }

    /// <summary>
    /// The magazine holds one rocket, so the pool of 8 is spent a single rocket per reload.
    /// </summary>
    public static Weapon Launcher(Kit kit)
    {
        var mode = Mode(Weapon.ShotType.Type.Individual, Rocket, timePerBullet: 0.8f, recoil: 3f, damage: 25f, force: 6f);
        mode.bullet = RocketRound(kit);
        mode.fx_Shot = Flash(kit, "Flash (launcher)", "rocket_launch", size: 0.35f);
        var weapon = Build(kit, "Rocket launcher", LauncherModel, [mode], magazine: 1, pool: 8, reload: 2.4f);
        weapon.offsetPos = new Vector3(0f, -10f, 0f);
        weapon.offsetPosAim = new Vector3(-12f, -4f, -4f);

        // The rocket in the tube's mouth shows while the launcher is loaded.
        var model = weapon.transform.Find("Model")!;
        // Uses the launcher's voxel size so that the rocket's cells match the tube's. The rocket
        // in flight is a separate object drawn at 0.012, twice this scale.
        var loaded = VoxelNode(kit, "Loaded rocket", model, "weapons/rocket", 0, LauncherModel.VoxelSize, new Vector3(5.5f, 5.5f, 0f));
        loaded.transform.localPosition = CellToLocal(LauncherModel, new Vector3(6f, 10f, 58f));
        // Can be set only after Build, since the rocket hangs under the "Model" node made there.
        // The weapon's list already holds the mode by then, so this relies on ShotType being a
        // reference type.
        mode.enableWhenLoaded = loaded;
        return weapon;
    }

    /// <summary>
    /// Both modes load the same bullet type. The precise one deals 10 damage each 0.9 s, about 11 a
    /// second; the quick one 5 each 0.35 s, about 14 a second, but with less force and a smaller
    /// hole.
    /// </summary>
    public static Weapon Marksman(Kit kit)
    {
        var precise = Mode(Weapon.ShotType.Type.Individual, Heavy, timePerBullet: 0.9f, recoil: 2.4f, damage: 10f, force: 4f);
        precise.bullet = Round(kit, "Round (marksman)", speed: 260f, radius: 6f, new Color(0.7f, 0.95f, 1f));
        precise.fx_Shot = Flash(kit, "Flash (marksman)", "shot_marksman", size: 0.2f);
        precise.extraOffsetPosAim = new Vector3(0f, -2f, 4f);
        var quick = Mode(Weapon.ShotType.Type.Individual, Heavy, timePerBullet: 0.35f, recoil: 1.4f, damage: 5f, force: 2f);
        quick.bullet = Round(kit, "Round (marksman, quick)", speed: 220f, radius: 3.5f, new Color(0.8f, 0.95f, 1f));
        quick.fx_Shot = precise.fx_Shot;
        var weapon = Build(kit, "Marksman rifle", MarksmanModel, [precise, quick], magazine: 8, pool: 48, reload: 2.2f);
        weapon.offsetPosAim = new Vector3(-18f, 1f, -8f);

        // The stock scope is a model of its own, so a sight fitted in its place can hide it.
        var model = weapon.transform.Find("Model")!;
        // With a zero origin the scope's cell corner, not its centre, sits on the node, so the
        // cell given below is where that corner lands on the rifle. The name comes from the public
        // constant so that other code can find the node.
        var scope = VoxelNode(kit, StockScope, model, "weapons/marksman", 1, MarksmanModel.VoxelSize, Vector3.Zero);
        scope.transform.localPosition = CellToLocal(MarksmanModel, new Vector3(0f, 18f, 24f));

        // The laser sight: a beam from the module under the fore-end, on in the precise mode.
        var laser = new GameObject("Laser sight");
        laser.transform.SetParent(model, worldPositionStays: false);
        laser.transform.localPosition = CellToLocal(MarksmanModel, new Vector3(3f, 8f, 60.5f));
        var line = laser.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.startWidth = 0.012f;
        line.endWidth = 0.02f;
        line.startColor = new Color(1f, 0.1f, 0.1f, 0.9f);
        line.endColor = new Color(1f, 0.2f, 0.2f, 0.5f);
        var beam = laser.AddComponent<Laser>();
        beam.point = laser.transform;
        // Only the precise mode is given the laser; the quick mode's field is left unset. As with
        // the launcher's rocket, the mode is already in the weapon's list when this is assigned.
        precise.enableWhenLoaded = laser;
        return weapon;
    }

    /// <summary>
    /// Fills in the figures of a firing mode; the caller still has to set its bullet and fx_Shot.
    /// An index outside Ammo throws here, while the weapon is being built, rather than at the first
    /// shot.
    /// </summary>
    private static Weapon.ShotType Mode(Weapon.ShotType.Type type, int ammo, float timePerBullet, float recoil, float damage, float force) => new()
    {
        type = type,
        typeOfBullet = ammo,
        timePerBullet = timePerBullet,
        recoilForce = recoil,
        bulletDamage = damage,
        bulletForce = force,
        DEBUG_typeActual = Ammo[ammo],
    };

    /// <summary>The weapon object: the component, its animation set and sounds, and a "Model" child (what
    /// the animations move) holding the voxel model and the muzzle.</summary>
    private static Weapon Build(Kit kit, string name, ModelSetup setup, List<Weapon.ShotType> modes, int magazine, int pool, float reload)
    {
        // The root carries the components and stays still under the animations, which move only
        // the "Model" child. The offsets a weapon's method sets on the component therefore do not
        // compete with the animation curves.
        var root = new GameObject(name);
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        // The origin is the pivot in cells, the same product CellToLocal subtracts. The two must
        // agree, or the muzzle and added parts drift away from the drawn voxels.
        var voxels = VoxelNode(kit, "Voxels", model.transform, setup.Path, 0, setup.VoxelSize, setup.Pivot * setup.Size.ToVector3());
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(model.transform, worldPositionStays: false);
        muzzle.transform.localPosition = CellToLocal(setup, setup.MuzzleCell);

        var audio = root.AddComponent<AudioSource>();
        // The source serves the reload and spin clips, so it must not sound by itself when the
        // weapon appears.
        audio.playOnAwake = false;
        var sounds = root.AddComponent<WeaponAudio>();
        sounds.source = audio;
        sounds.reloadClip = SoundBank.Get("reload");
        sounds.spinClip = SoundBank.Get("spin_up");

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Animations(name, setup.Size.z * setup.VoxelSize);

        var weapon = root.AddComponent<Weapon>();
        weapon.wpnName = name;
        weapon.shotPos = muzzle.transform;
        weapon.shotTypes = modes;
        weapon.bulletsPerPent = magazine;
        weapon.bulletsMax = pool;
        weapon.reloadTime = reload;
        weapon.materialParts.Add(new Weapon.MaterialParts { gameObject = voxels.transform.Find("Mesh")!.gameObject });
        // Reaches only the children present now. Voxel nodes added later by a weapon's method get
        // the layer from VoxelNode itself.
        SetLayer(root.transform, kit.Layer);
        return weapon;
    }

    /// <summary>A voxel model drawn but not collided with, its mesh placed so that <paramref name="origin"/>
    /// (in cells) sits at the node.</summary>
    public static GameObject VoxelNode(Kit kit, string name, Transform parent, string path, int index, float voxelSize, Vector3 origin)
    {
        var node = new GameObject(name);
        node.transform.SetParent(parent, worldPositionStays: false);
        var mesh = new GameObject("Mesh");
        mesh.transform.SetParent(node.transform, worldPositionStays: false);
        // Shifting the mesh back by the origin brings that cell onto the node: an origin of (7, 7,
        // 0) at 0.0065 moves it by (-0.0455, -0.0455, 0).
        mesh.transform.localPosition = -origin * voxelSize;
        var voxels = node.AddComponent<VoxelObjBase>();
        voxels.targetFilter = mesh.AddComponent<MeshFilter>();
        mesh.AddComponent<MeshRenderer>().sharedMaterial = kit.Material;
        voxels.meshSettings = new MeshSettingsObj();
        voxels.objectScale = voxelSize;
        // The offset of the mesh node above already places the pivot, so the voxel object is told
        // not to set one of its own.
        voxels.setPivot = false;
        var provider = node.AddComponent<VoxFileDataProvider>();
        provider.modelPath = path;
        provider.modelIndex = index;
        SetLayer(node.transform, kit.Layer);
        return node;
    }

    /// <summary>
    /// Converts a cell to a position under "Model", measured from the pivot. For the pistol's
    /// muzzle, (2.5, 17.5, 26) less (2.5, 9.45, 7.8) gives (0, 8.05, 18.2), and times 0.0055 about
    /// (0, 0.044, 0.1).
    /// </summary>
    internal static Vector3 CellToLocal(ModelSetup setup, Vector3 cell) => (cell - setup.Pivot * setup.Size.ToVector3()) * setup.VoxelSize;

    /// <summary>"Idle"; "Shot", a kick back and up; "Spin", a shiver while barrels wind up; "Reload",
    /// the weapon dipping and tilting with the reload sound at its start.</summary>
    private static AnimatorController Animations(string weapon, float length)
    {
        var set = new AnimatorController($"{weapon} animations");
        var idle = set.AddState("Idle", new AnimationClip("Idle", 0.5f) { isLooping = true });
        var shot = new AnimationClip("Shot", 0.14f);
        // The kick grows with the weapon's length, but never drops below that of a length of 0.5.
        // The launcher measures 70 * 0.006 = 0.42, so the floor applies and it moves back 0.03.
        // Each curve ends at 0, leaving the model at rest.
        shot.SetCurve("Model", AnimatedProperty.LocalPositionZ, AnimationCurve.Linear((0f, 0f), (0.03f, -0.06f * MathF.Max(0.5f, length)), (0.14f, 0f)));
        shot.SetCurve("Model", AnimatedProperty.LocalEulerX, AnimationCurve.Linear((0f, 0f), (0.03f, -5f), (0.14f, 0f)));
        var spin = new AnimationClip("Spin", 0.1f);
        spin.SetCurve("Model", AnimatedProperty.LocalPositionX, AnimationCurve.Linear((0f, 0f), (0.03f, 0.003f), (0.07f, -0.003f), (0.1f, 0f)));
        spin.SetCurve("Model", AnimatedProperty.LocalPositionZ, AnimationCurve.Linear((0f, 0f), (0.05f, -0.006f), (0.1f, 0f)));
        var reload = new AnimationClip("Reload", 0.9f);
        reload.SetCurve("Model", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (0.25f, -0.12f), (0.65f, -0.12f), (0.9f, 0f)));
        reload.SetCurve("Model", AnimatedProperty.LocalEulerX, AnimationCurve.Smooth((0f, 0f), (0.25f, 25f), (0.65f, 25f), (0.9f, 0f)));
        reload.SetCurve("Model", AnimatedProperty.LocalEulerZ, AnimationCurve.Smooth((0f, 0f), (0.25f, -30f), (0.65f, -30f), (0.9f, 0f)));
        // The event calls the method by name; WeaponAudio sits on the same root object as the
        // animator.
        reload.AddEvent(new AnimationEvent(0f, nameof(WeaponAudio.PlayReload)));
        // Each of these clips plays through once and then blends back to idle over 0.1 s. Idle is
        // added first because the transitions need it as their target.
        foreach (var clip in new[] { shot, spin, reload })
        {
            var state = set.AddState(clip.name, clip);
            var back = state.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
            back.duration = 0.1f;
        }
        set.defaultState = idle;
        return set;
    }

    /// <summary>A tracer: a short bright streak on a small fast sphere, carving <paramref name="radius"/>
    /// cells where it strikes.</summary>
    internal static GameObject Round(Kit kit, string name, float speed, float radius, Color color)
    {
        var round = Template(kit, name);
        // Only the root, which carries the collider, goes on the projectile layer; the streak
        // added next is not moved to it.
        round.layer = kit.ProjectileLayer;
        var streak = new GameObject("Streak");
        streak.transform.SetParent(round.transform, worldPositionStays: false);
        // With the box centred on its node, its 0.35 length runs from 0.325 behind the body to
        // 0.025 ahead, so the tip stays within the collider's 0.04 radius and the rest trails.
        streak.transform.localPosition = new Vector3(0f, 0f, -0.15f);
        streak.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(new Vector3(0.025f, 0.025f, 0.35f), color);
        var renderer = streak.AddComponent<MeshRenderer>();
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        var reveal = round.AddComponent<StreakReveal>();
        reveal.streak = renderer;
        // Must match the length of the box above.
        reveal.length = 0.35f;
        round.AddComponent<SphereCollider>().radius = 0.04f;
        Launched(round, speed, mass: 0.02f);
        var bullet = round.AddComponent<Bullet>();
        bullet.destructionRadius = radius;
        bullet.timer = 3f;
        bullet.fx_Hit = kit.Hit;
        return round;
    }

    /// <summary>The launcher's rocket: the rocket model on a slower body that blows a large sphere out of
    /// what it strikes, with a blast and its sound.</summary>
    private static GameObject RocketRound(Kit kit)
    {
        var rocket = Template(kit, "Rocket (flying)");
        rocket.layer = kit.ProjectileLayer;
        // The copied kit puts the model on layer 0 instead of the held weapons' layer. The next
        // line then moves only the node itself to the projectile layer, so its "Mesh" child, which
        // does the drawing, stays on 0.
        var body = VoxelNode(kit with { Layer = 0 }, "Rocket model", rocket.transform, "weapons/rocket", 0, 0.012f, new Vector3(5.5f, 5.5f, 12f));
        body.layer = kit.ProjectileLayer;
        rocket.AddComponent<SphereCollider>().radius = 0.09f;
        Launched(rocket, speed: 45f, mass: 0.5f);
        var trail = rocket.AddComponent<ParticleSystem>();
        trail.startLifetime = new MinMaxFloat(0.3f, 0.6f);
        trail.startSpeed = new MinMaxFloat(0.2f, 0.8f);
        trail.startSize = new MinMaxFloat(0.15f, 0.3f);
        trail.startColor = new MinMaxColor(new Color(1f, 0.8f, 0.45f, 0.9f), new Color(0.6f, 0.58f, 0.55f, 0.6f));
        // With lifetimes of 0.3 to 0.6 s, 60 particles a second keep roughly 18 to 36 alive at
        // once.
        trail.rateOverTime = 60f;
        trail.sizeOverLifetime = new SizeOverLifetime(true, 2.5f);
        var bullet = rocket.AddComponent<Bullet>();
        bullet.destructionRadius = 14f;
        bullet.timer = 5f;
        bullet.fx_Hit = kit.Blast;
        // The same blast serves both fields, whereas Round sets only fx_Hit.
        bullet.fx_Die = kit.Blast;
        return rocket;
    }

    /// <summary>A body that flies straight along its forward at <paramref name="speed"/>, seen by
    /// continuous collision so it cannot pass through a thin wall.</summary>
    internal static void Launched(GameObject projectile, float speed, float mass)
    {
        var body = projectile.AddComponent<Rigidbody>();
        body.mass = mass;
        body.useGravity = false;
        // The fastest round, at 260 units a second, covers 2.6 units in a hundredth of a second,
        // far more than its 0.04 radius, so checking only its end positions could miss a wall.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        projectile.AddComponent<ProjectileLaunch>().speed = speed;
    }

    /// <summary>A muzzle flash: a quick burst of light-coloured sparks with the shot's sound.</summary>
    internal static GameObject Flash(Kit kit, string name, string sound, float size)
    {
        var flash = Template(kit, name);
        var burst = flash.AddComponent<ParticleSystem>();
        burst.startLifetime = new MinMaxFloat(0.04f, 0.08f);
        burst.startSpeed = new MinMaxFloat(0.5f, 2.5f);
        burst.startSize = new MinMaxFloat(size * 0.6f, size);
        burst.startColor = new MinMaxColor(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.6f, 0.2f));
        // No steady emission and no looping: the single burst of 10 at time 0 is all that appears.
        burst.rateOverTime = 0f;
        burst.loop = false;
        burst.duration = 0.1f;
        burst.bursts = [new ParticleBurst(0f, 10)];
        burst.shape = new ParticleShape(ParticleSystemShapeType.Cone, radius: 0.02f, angle: 20f);
        var audio = flash.AddComponent<AudioSource>();
        audio.clip = SoundBank.Get(sound);
        audio.playOnAwake = true;
        // The sparks are gone within about 0.2 s; the rest of the second is left for the sound,
        // and a longer clip would be cut short.
        flash.AddComponent<DestroyThis>().timeToDestroy = 1f;
        return flash;
    }

    /// <summary>
    /// Parents a new empty object to the kit's holder, for Round, RocketRound and Flash to fill. No
    /// active state is set here, so whether a template lies dormant depends on that holder.
    /// </summary>
    internal static GameObject Template(Kit kit, string name)
    {
        var template = new GameObject(name);
        template.transform.SetParent(kit.Templates, worldPositionStays: false);
        return template;
    }

    /// <summary>
    /// Walks the whole subtree, overwriting each object's layer, so a part that needs a different
    /// one must be set after this call.
    /// </summary>
    public static void SetLayer(Transform root, int layer)
    {
        root.gameObject.layer = layer;
        for (int i = 0; i < root.childCount; i++) SetLayer(root.GetChild(i), layer);
    }
}
