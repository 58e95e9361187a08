using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Spawning;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>A pooled vehicle of the traffic scene: launched at a spawn place with a fresh body, it
/// drives for <see cref="lifetime"/> seconds of game time (or until it falls off the world) and then
/// goes back to the pool, once its voxel object has no job running. It also poses the wheels the car
/// controller does not know (a truck's middle axle), runs the engine sound at a pitch that rises with
/// speed, and plays a crash when it strikes something hard. Main thread only.</summary>
internal sealed class TrafficCar : Component
{
    /// <summary>Seconds of game time from launch to return.</summary>
    public float lifetime = 40f;

    /// <summary>Height of the origin above level ground at rest on the wheels.</summary>
    public float rideHeight;

    /// <summary>Below this height the car has left the world and returns at once.</summary>
    public float lowestHeight = -20f;

    public WheelCollider[] extraWheelColliders = [];
    public Transform[] extraWheelTransforms = [];

    public AudioSource? engine;
    public AudioClip? crashClip;

    /// <summary>Contacts at least this fast play the crash.</summary>
    public float crashSpeed = 4f;

    /// <summary>The middle of the vehicle's front, in its own space: where it pushes.</summary>
    public Vector3 front;

    /// <summary>A vehicle held up by a voxel model that stands still (a building, not a body) while it
    /// drives (slower than <see cref="ramSpeed"/>) keeps pushing into it: every <see cref="ramInterval"/> seconds it asks the model for a tunnel
    /// <see cref="ramRange"/> wide and deep ahead of its front. The voxel collider carves only on
    /// impact, and a vehicle stopped in a wall strikes nothing new.</summary>
    public float ramSpeed = 2f;
    public float ramRange = 1.8f;
    public float ramInterval = 0.4f;

    [NonCopied] private float launchedAt;
    [NonCopied] private float lastCrashAt = float.NegativeInfinity;
    [NonCopied] private float lastRamAt = float.NegativeInfinity;

    /// <summary>The voxel model last touched, when, and where on the vehicle (its own space).</summary>
    [NonCopied] private DynamicVoxelObj? touched;
    [NonCopied] private float touchedAt = float.NegativeInfinity;
    [NonCopied] private Vector3 touchedPoint;

    /// <summary>Tunnels asked for and accepted since the scene began, for the scene's counters and tests.</summary>
    [NonCopied] public int rams;
    [NonCopied] private bool launchedBefore;
    [NonCopied] private bool preparing;
    [NonCopied] private Rigidbody? body;
    [NonCopied] private DynamicVoxelObj? voxels;

    /// <summary>Times launched, for the scene's counters and tests.</summary>
    [NonCopied] public int launches;

    /// <summary>Seconds of game time since the last launch.</summary>
    public float Age => GameTime.time - launchedAt;

    public float Speed => body is { } b ? b.velocity.Length() : 0f;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        voxels = GetComponent<DynamicVoxelObj>();
    }

    /// <summary>Puts the (inactive, pooled) car at rest on the ground at <paramref name="position"/>
    /// facing along <paramref name="rotation"/>'s +x, activates it and gives it back its undamaged body.</summary>
    public void Launch(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position + Vector3.UnitY * (rideHeight + 0.05f), rotation);
        var rigidbody = body ?? GetComponent<Rigidbody>();
        if (preparing)
        {
            // Sent off before its preparation ended: its body loaded (or is loading) fresh, nothing to undo but the hold.
            preparing = false;
            if (rigidbody != null) rigidbody.isKinematic = false;
        }
        if (rigidbody != null)
        {
            rigidbody.velocity = Vector3.Zero;
            rigidbody.angularVelocity = Vector3.Zero;
        }
        gameObject.SetActive(true);
        // The first launch loads the body when the provider starts; later ones load it again over the dents.
        if (launchedBefore) GetComponent<VoxDataProvider>()?.Load(false);
        launchedBefore = true;
        launchedAt = GameTime.time;
        launches++;
        if (engine is { clip: not null } && !engine.isPlaying) engine.Play();
    }

    /// <summary>The car is being prepared (<see cref="BeginPreparation"/>) and not yet put back.</summary>
    public bool IsPreparing => preparing;

    /// <summary>Activates the pooled car, never launched and inactive, held still at <paramref name="at"/>
    /// (a place out of the scene), so its body and wheels load, their meshers are made and the body's
    /// collider is baked before its first launch instead of in that frame. False when the car has been
    /// launched or is active.</summary>
    public bool BeginPreparation(Vector3 at)
    {
        if (launchedBefore || preparing || gameObject.activeSelf) return false;
        var rigidbody = body ?? GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.isKinematic = true;
        transform.SetPositionAndRotation(at, Quaternion.Identity);
        preparing = true;
        gameObject.SetActive(true);
        return true;
    }

    /// <summary>The body's and the wheels' meshes are built, the body's collider holds its mesh and no
    /// voxel work is running: <see cref="EndPreparation"/> loses nothing.</summary>
    public bool PreparationDone =>
        preparing && IsIdle && voxels?.targetCollider is MeshCollider { sharedMesh: not null }
        && GetComponentsInChildren<VoxelObjBase>().All(static v => v.cMesh is { vertexCount: > 0 });

    /// <summary>Puts a prepared car back in the pool, inactive and free to move again; its first launch
    /// then keeps the body it loaded.</summary>
    public void EndPreparation()
    {
        if (!preparing) return;
        preparing = false;
        gameObject.SetActive(false);
        var rigidbody = body ?? GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.isKinematic = false;
    }

    /// <summary>Nothing of the voxel object is in flight, so deactivating it loses nothing.</summary>
    public bool IsIdle => voxels is not { } v || VoxelWork.IsIdle(v);

    protected override void Update()
    {
        if (preparing) return;
        bool paused = GameTime.timeScale == 0f;
        if (engine is { } e)
        {
            if (paused && e.isPlaying) e.Pause();
            else if (!paused && !e.isPlaying && e.clip != null) e.UnPause();
            e.pitch = Math.Clamp(0.55f + Speed / 22f, 0.5f, 2.2f);
        }
        if (paused) return;
        bool due = Age >= lifetime || transform.position.Y < lowestHeight;
        if (due && IsIdle && ObjectPooler.Instance is { } pool) pool.ReturnToPool(gameObject);
    }

    protected override void FixedUpdate()
    {
        if (preparing) return;
        Ram();
        int count = Math.Min(extraWheelColliders.Length, extraWheelTransforms.Length);
        for (int i = 0; i < count; i++)
        {
            if (!SceneObject.IsAlive(extraWheelColliders[i]) || !SceneObject.IsAlive(extraWheelTransforms[i])) continue;
            extraWheelColliders[i].GetWorldPose(out var pos, out var rot);
            extraWheelTransforms[i].rotation = rot;
            extraWheelTransforms[i].position = pos;
        }
    }

    /// <summary>Pushes on into the voxel model that holds the vehicle up: at the last point where it
    /// touched one, or where a ray from its front meets one.</summary>
    private void Ram()
    {
        float now = GameTime.time;
        if (now - lastRamAt < ramInterval || Speed >= ramSpeed || Age < 1f) return;
        if (GetComponent<Game.Vehicles.CarController>() is not { motorForce: > 0f }) return;
        var ahead = transform.right;
        DynamicVoxelObj? target = null;
        Vector3 point = default;
        if (SceneObject.IsAlive(touched) && now - touchedAt < 4f && touched!.GetComponent<Rigidbody>() is null)
        {
            target = touched;
            point = transform.TransformPoint(touchedPoint);
        }
        else if (Physics.Raycast(transform.TransformPoint(front) - ahead * 0.3f, ahead, out var hit, 1.2f)
                 && hit.collider.attachedRigidbody is null && hit.collider.GetComponentInParent<DynamicVoxelObj>() is { } seen)
        {
            target = seen;
            point = hit.point;
        }
        if (target is null) return;
        lastRamAt = now;
        float cells = ramRange / target.GetSingleVoxelSize();
        var request = new DestructionData(DestructionData.DestructionType.Line, point - ahead * 0.2f, point + ahead * ramRange, cells);
        if (!target.AddDestruction(request)) return;
        rams++;
        if (SceneObject.IsAlive(SoundDistructive.Instance)) SoundDistructive.Instance!.PlaySound(gameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount > 0 && collision.gameObject.GetComponentInParent<DynamicVoxelObj>() is { } struck && !ReferenceEquals(struck, voxels))
        {
            touched = struck;
            touchedAt = GameTime.time;
            touchedPoint = transform.InverseTransformPoint(collision.GetContact(0).point);
        }
        if (crashClip is null || engine is null || collision.relativeVelocity.Length() < crashSpeed) return;
        // A pile-up is one crash, not one per contact.
        if (GameTime.time - lastCrashAt < 0.4f) return;
        lastCrashAt = GameTime.time;
        engine.PlayOneShot(crashClip);
    }
}
