using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Cleanup;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Modifications;
using Shatterbox.Game.Score;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Modifications;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>What the two demo scenes share: the voxel manager with its fragment templates and pools,
/// the destruction settings offered by the panel, sun, ground, pedestal, the model on it, the orbit
/// camera, the score and the destruction sound.</summary>
internal static class DemoParts
{
    /// <summary>Edge length of one voxel in scene units.</summary>
    public const float VoxelSize = 0.1f;

    public const string StartModel = "demo/house";

    /// <summary>Height of the pedestal's top face.</summary>
    public const float PedestalHeight = 1f;

    /// <summary>Seconds a fragment flies before it removes itself; loose parts stay longer.</summary>
    public const float FragmentLifetime = 8f;
    public const float LoosePartLifetime = 15f;

    /// <summary>The destruction settings the panel offers, with their names, in drop-down order.</summary>
    /// <param name="Puff">The effect of a piece vanishing; <paramref name="Voxel"/> the single-voxel debris.</param>
    internal sealed record Settings(DynSettings[] All, string[] Names, GameObject Puff, GameObject Voxel);

    /// <summary>An inactive holder for the scene's templates, so none of them is drawn or simulated.</summary>
    public static Transform Templates()
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        return holder.transform;
    }

    public static Settings DestructionSettings(Transform templates, Material material)
    {
        var puff = EffectTemplates.CreateDestroyedObject(templates);
        var voxel = VoxelTemplate(templates, material);
        var fragment = FragmentTemplate(templates, "Fragment", material, FragmentLifetime, puff, voxel);
        DynSettings Make(DynSettings.DestructionMode mode) => new()
        {
            destructionMode = mode,
            fragmentPrefab = fragment,
            voxelPrefab = voxel,
            defaultSphereSettings = new SphereFragmenterData(),
            defaultVoxelSettings = new VoxelFragmenterData(),
        };
        return new Settings(
            [Make(DynSettings.DestructionMode.SphereBasedFragments), Make(DynSettings.DestructionMode.VoxelFragment),
             Make(DynSettings.DestructionMode.SingleFragment), Make(DynSettings.DestructionMode.Remove)],
            ["Sphere fragments", "Voxel fragments", "Single fragment", "Remove only"], puff, voxel);
    }

    /// <summary>A manager whose standard settings are the first of <paramref name="settings"/>, pooling
    /// the fragment templates. Built inactive and woken at the end, so its pools copy finished templates.</summary>
    public static VoxelManager Manager(StreamingAssetsArchive archive, Material material, Settings settings, Transform templates)
    {
        var go = new GameObject("Voxel Manager");
        go.SetActive(false);
        var manager = go.AddComponent<VoxelManager>();
        manager.archive = archive;
        manager.standardMaterial = material;
        manager.standardCollider = VoxelManager.ColliderType.Standard;
        manager.standardMeshSettings = new MeshSettingsObj { mesherType = MeshSettingsObj.MeshCalculationType.Parallel3 };
        manager.standardDynamicSettings = settings.All[0];
        var loosePart = FragmentTemplate(templates, "Loose Part", material, LoosePartLifetime, settings.Puff, settings.Voxel);
        manager.standardIsolationSettings = new IsoSettings
        {
            isolationMode = IsoSettings.IsolationMode.Fragment,
            isolationFragmentPrefab = loosePart,
            minVoxelCount = 4,
        };
        var fragment = settings.All[0].fragmentPrefab!;
        manager.fragmentPools =
        [
            new PooledFragments { prefab = fragment, instanceCount = 80 },
            new PooledFragments { prefab = settings.Voxel, instanceCount = 80 },
        ];
        go.SetActive(true);
        return manager;
    }

    /// <summary>The model standing on the pedestal: a dynamic voxel object fed from a .vox file.</summary>
    public static VoxFileDataProvider Model(VoxelManager manager, string modelPath)
    {
        var root = new GameObject("Model");
        root.transform.position = new Vector3(0f, PedestalHeight, 0f);
        var voxels = root.AddComponent<DynamicVoxelObj>();
        voxels.objectScale = VoxelSize;
        voxels.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        voxels.calculateVoxelCount = true;
        voxels.QuickSetup(manager);
        // Pushes every fragment away from the hit and scores it.
        root.AddComponent<Mod_DestructionForce>();
        var provider = root.AddComponent<VoxFileDataProvider>();
        provider.modelPath = modelPath;
        return provider;
    }

    public static void World()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(55f, -35f, 0f);
        sun.AddComponent<Light>().shadowDistance = 60f;

        Ground(300f, new Color(0.42f, 0.58f, 0.33f));

        var pedestal = new GameObject("Pedestal");
        pedestal.transform.position = new Vector3(0f, PedestalHeight * 0.5f, 0f);
        var size = new Vector3(7f, PedestalHeight, 7f);
        pedestal.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(size, new Color(0.62f, 0.6f, 0.57f));
        pedestal.AddComponent<MeshRenderer>();
        pedestal.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A square of grass <paramref name="size"/> wide at y = 0, standing on a box one unit deep.</summary>
    public static void Ground(float size, Color color)
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreatePlane(size, color);
        ground.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.center = new Vector3(0, -0.5f, 0);
        groundCollider.size = new Vector3(size, 1f, size);
    }

    /// <summary>The main camera orbiting a point above the pedestal.</summary>
    public static Camera OrbitCamera(float targetHeight, float distance, out CameraOrbit orbit)
    {
        var focus = new GameObject("Orbit Target");
        focus.transform.position = new Vector3(0f, PedestalHeight + targetHeight, 0f);
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.55f, 0.73f, 0.92f);
        go.AddComponent<AudioListener>();
        orbit = go.AddComponent<CameraOrbit>();
        orbit.target = focus.transform;
        orbit.distance = distance;
        orbit.rotationSpeed = 2.5f;
        return camera;
    }

    /// <summary>The points counter (fragments score through their push) and the destruction-sound voice.</summary>
    public static ScoreControl ScoreAndSound()
    {
        var score = new GameObject("Score").AddComponent<ScoreControl>();
        var sound = new GameObject("Destruction Sound");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundDistructive>();
        return score;
    }

    /// <summary>A piece of debris with its own grid: a dynamic voxel object on a rigid body, its mesh on a
    /// child with a convex collider, removed <paramref name="lifetime"/> seconds after it starts. It weighs
    /// by its voxels; hit again, a small piece vanishes in a puff of its colours or bounces off, and a large
    /// one breaks into pieces of its own that fly off and score.</summary>
    private static GameObject FragmentTemplate(Transform templates, string name, Material material, float lifetime, GameObject puff, GameObject voxel)
    {
        var template = new GameObject(name);
        template.transform.SetParent(templates, worldPositionStays: false);
        var obj = template.AddComponent<DynamicVoxelObj>();
        template.AddComponent<Rigidbody>();
        var mesh = new GameObject("Voxel Mesh");
        mesh.transform.SetParent(template.transform, worldPositionStays: false);
        obj.targetFilter = mesh.AddComponent<MeshFilter>();
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.material = material;
        renderer.smallCasterCulling = true;
        var collider = mesh.AddComponent<MeshCollider>();
        collider.convex = true;
        obj.targetCollider = collider;
        obj.meshSettings = new MeshSettingsObj();
        obj.isoSettings = new IsoSettings { isolationMode = IsoSettings.IsolationMode.None };
        obj.dynamicSettings = new DynSettings
        {
            destructionMode = DynSettings.DestructionMode.SphereBasedFragments,
            fragmentPrefab = template,
            voxelPrefab = voxel,
        };
        template.AddComponent<Mod_DestructionForce>().destructionForce = 4f;
        template.AddComponent<Mod_VoxelMass>();
        template.AddComponent<Mod_SmallFragment>();
        var effect = template.AddComponent<Mod_DestroyParticleEffect>();
        effect.particleEffect = puff;
        effect.setParticleColor = true;
        template.AddComponent<DestroyThis>().timeToDestroy = lifetime;
        return template;
    }

    /// <summary>A single voxel of debris: a unit cube scaled to the voxel size by the spawner.</summary>
    private static GameObject VoxelTemplate(Transform templates, Material material)
    {
        var template = new GameObject("Voxel");
        template.transform.SetParent(templates, worldPositionStays: false);
        template.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.CreateBox(Vector3.One, new Color(0.55f, 0.5f, 0.45f));
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.material = material;
        renderer.smallCasterCulling = true;
        template.AddComponent<BoxCollider>().size = Vector3.One;
        template.AddComponent<Rigidbody>().mass = 0.05f;
        template.AddComponent<DestroyThis>().timeToDestroy = FragmentLifetime;
        return template;
    }

    /// <summary>The panel at the top-left with the model and destruction drop-downs and the reload and
    /// reset buttons; callers add their own rows below.</summary>
    public static Transform ModelPanel(Transform canvas, VoxFileDataProvider provider, Settings settings, float height)
    {
        var panel = DemoUi.Panel(canvas, "Demo Panel", new Vector2(12f, 44f), new Vector2(290f, height));
        DemoUi.Label(panel, "Model");
        var models = DemoUi.Dropdown(panel);
        DemoUi.Label(panel, "Destruction");
        var modes = DemoUi.Dropdown(panel);
        modes.AddOptions(settings.Names);
        var control = panel.gameObject.AddComponent<UIControl>();
        control.targetProvider = provider;
        control.voxInput = models;
        control.destInput = modes;
        control.dynSettings = settings.All;
        var buttons = DemoUi.Row(panel);
        DemoUi.Button(buttons, "Reload", control.ReloadB);
        DemoUi.Button(buttons, "Reset", control.ResetB);
        return panel;
    }

    /// <summary>The points total at the top-right corner.</summary>
    public static void PointsLabel(Transform canvas, ScoreControl score)
    {
        var points = DemoUi.Label(canvas, "Points 0", 28f, 20);
        points.rectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 40f), new Vector2(240f, 28f));
        points.alignment = Engine.UI.Widgets.TextAnchor.MiddleRight;
        score.onScoreChanged += value => points.text = $"Points {value}";
    }
}
