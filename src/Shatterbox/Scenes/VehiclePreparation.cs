using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Scenes;

/// <summary>Prepares the pooled vehicles while the scene starts: one a frame is activated, held still
/// out of the scene, and put back in the pool once its body and wheels are meshed and its collider is
/// baked (<see cref="TrafficCar.BeginPreparation"/>). A vehicle's first launch then only places and
/// wakes it; before, loading its body and wheels and making their meshers took that frame 9–18 ms. A
/// car launched meanwhile is left to its launch. A car not done after <see cref="MaxFrames"/> frames
/// and <see cref="MaxSeconds"/> (both: a fast frame rate must not cut it short) is put back as it is
/// once no voxel work of its own is running (never in the middle of a job).
/// Removes itself when every car is back. Main thread only.</summary>
internal sealed class VehiclePreparation : Component
{
    /// <summary>A car not done after this many frames is put back as it is, once idle.</summary>
    public const int MaxFrames = 120;

    /// <summary>... and after this many seconds of real time.</summary>
    public const double MaxSeconds = 4;

    /// <summary>Below and beyond the ground, behind where the street starts, where nothing of the scene
    /// is (the cars are held still); well above the height at which a car counts as fallen off the world.</summary>
    public static readonly Vector3 Place = new(-300f, -10f, -450f);

    /// <summary>The cars to prepare, in order.</summary>
    public List<TrafficCar> cars = [];

    /// <summary>Cars prepared so far (put back done, not given up).</summary>
    [NonCopied] public int prepared;

    [NonCopied] private int next;
    [NonCopied] private long startedAt;
    [NonCopied] private int frames;
    [NonCopied] private readonly List<(TrafficCar car, int since, long at)> active = [];

    /// <summary>Adds a preparation of <paramref name="cars"/> to the scene being built.</summary>
    public static VehiclePreparation Add(IEnumerable<TrafficCar> cars)
    {
        var preparation = new GameObject("Vehicle Preparation").AddComponent<VehiclePreparation>();
        preparation.cars.AddRange(cars);
        return preparation;
    }

    protected override void Start() => startedAt = Stopwatch.GetTimestamp();

    protected override void Update()
    {
        frames++;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var (car, since, at) = active[i];
            if (!SceneObject.IsAlive(car) || !car.IsPreparing)
            {
                active.RemoveAt(i);
                continue;
            }
            bool done = car.PreparationDone;
            bool late = frames - since >= MaxFrames && Stopwatch.GetElapsedTime(at).TotalSeconds >= MaxSeconds;
            if (!done && (!late || !car.IsIdle)) continue;
            car.EndPreparation();
            if (done) prepared++;
            active.RemoveAt(i);
        }
        // One a frame: each start loads and meshes a whole vehicle on this thread.
        while (next < cars.Count)
        {
            var car = cars[next];
            // Side by side, so held cars do not overlap.
            var at = Place - new Vector3(0f, 0f, next * 12f);
            next++;
            if (SceneObject.IsAlive(car) && car.BeginPreparation(at))
            {
                active.Add((car, frames, Stopwatch.GetTimestamp()));
                break;
            }
        }
        if (next < cars.Count || active.Count > 0) return;
        Log.Info($"Vehicle preparation: {prepared} of {cars.Count} ready after {frames} frames, {Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds:0} ms.");
        Destroy(gameObject);
    }
}
