using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Testing;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Tests;

/// <summary>A headless host with physics, audio, the publishing services and an in-memory engine
/// preference store, the score and sound services, and builders for dynamic voxel objects. Disposal checks
/// that no native buffer outlived it.</summary>
internal sealed class VoxelScene : HeadlessFixture
{
    public VoxelScene()
        : base(checkLeaks: true)
    {
        AddPhysics(threadCount: 1);
        Audio = AddAudio();
        UseInMemoryPreferences();
        PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.English }, PreferenceStore.InMemory());
        Log.Clear();
        Score = new GameObject("Score").AddComponent<ScoreControl>();
        var sound = new GameObject("Destruction sound");
        sound.SetActive(false);
        sound.AddComponent<AudioSource>();
        Sound = sound.AddComponent<SoundDistructive>();
        Sound.allSound.Add(AudioClip.Create("crack", new float[800], 8_000, 1));
        sound.SetActive(true);
    }

    public NullAudioBackend Audio { get; }

    protected override void Dispose(bool disposing)
    {
        if (disposing) PublishingSdk.Shutdown();
        base.Dispose(disposing);
    }

    public ScoreControl Score { get; }

    public SoundDistructive Sound { get; }

    /// <summary>Destruction sounds started so far.</summary>
    public int SoundsPlayed => Audio.Played.Count;

    /// <summary>A built dynamic object without pivot placement, so that cell (x, y, z) sits at
    /// <paramref name="position"/> + (x, y, z) × <paramref name="voxelSize"/>, with a box collider fed
    /// from its mesh.</summary>
    public DynamicVoxelObj Target(VoxelData grid, DynSettings dyn, Vector3 position = default, float voxelSize = 1f)
    {
        var root = new GameObject("Target");
        root.transform.position = position;
        var obj = root.AddComponent<DynamicVoxelObj>();
        var child = new GameObject("Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        obj.targetFilter = child.AddComponent<MeshFilter>();
        obj.targetCollider = child.AddComponent<BoxCollider>();
        obj.meshSettings = new MeshSettingsObj { useThreadedCollisionBaking = false, meshConstructionJob = false };
        obj.isoSettings = new IsoSettings { isolationMode = IsoSettings.IsolationMode.None };
        obj.dynamicSettings = dyn;
        obj.setPivot = false;
        obj.objectScale = voxelSize;
        obj.AssignVoxelData(grid, false);
        Host.StepFrames(2);
        return obj;
    }

    public static DynSettings Dyn(DynSettings.DestructionMode mode, GameObject? voxelTemplate = null) => new()
    {
        destructionMode = mode,
        voxelPrefab = voxelTemplate,
        defaultVoxelSettings = new VoxelFragmenterData { cover = 1f },
    };

    /// <summary>A grid of one colour with the listed cells filled.</summary>
    public static VoxelData Grid(Int3 length, IEnumerable<(int x, int y, int z)> filled)
    {
        var voxels = new Voxel[length.x * length.y * length.z];
        foreach (var (x, y, z) in filled) voxels[VoxelData.To1D(x, y, z, length)] = new Voxel(0, 1);
        return new VoxelData(voxels, [new Color(0.2f, 0.4f, 0.6f, 1f)], length);
    }

    /// <summary>Copies of the requests <paramref name="target"/> hears of, as they were when raised
    /// (world coordinates; the object converts the originals in place afterwards).</summary>
    public static List<DestructionData> Requests(DynamicVoxelObj target)
    {
        var heard = new List<DestructionData>();
        target.onVoxelDestruction += (_, args) => heard.Add(new DestructionData(args.DestructionDate.destructionType,
            args.DestructionDate.start, args.DestructionDate.end, args.DestructionDate.range));
        return heard;
    }

    /// <summary>A row of <paramref name="length"/> filled cells along x.</summary>
    public static VoxelData Row(int length) =>
        Grid(new Int3(length, 1, 1), Enumerable.Range(0, length).Select(x => (x, 0, 0)));

    /// <summary>Live objects named <paramref name="name"/>, active or not.</summary>
    public static int Count(string name) =>
        SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Count(t => t.gameObject.name == name);
}
