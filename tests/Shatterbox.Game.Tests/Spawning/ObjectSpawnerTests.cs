/*
 * Runs a spawner over simulated frames and checks when, where and from which template its copies
 * appear. Templates are inactive objects carrying a Birth, which notes the game time at which a
 * copy becomes active. Copies sorts by that time, so neighbours in its result give the pauses
 * between spawns. The spawner's times and lists are filled in before the first frame, when it
 * begins its work.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Spawning;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Spawning;

public sealed class ObjectSpawnerTests : HeadlessFixture
{
    private const float Frame = 0.05f;

    /// <summary>Notes when its copy became active.</summary>
    private sealed class Birth : Component
    {
        /// <summary>
        /// Game time does not go below 0, so -1 marks a Birth that has not awoken.
        /// </summary>
        public float bornAt = -1f;

        /// <summary>
        /// Awake waits until the object is active, so a template keeps -1 while each copy notes its
        /// own moment.
        /// </summary>
        protected override void Awake() => bornAt = GameTime.time;
    }

    private static GameObject Template(string name)
    {
        var template = new GameObject(name);
        // Has to come before AddComponent: on an active object Birth would awake at once and stamp
        // the template.
        template.SetActive(false);
        template.AddComponent<Birth>();
        return template;
    }

    private static Transform Place(Vector3 position, float yaw)
    {
        var place = new GameObject("Place").transform;
        place.SetPositionAndRotation(position, Rotations.Euler(0, yaw, 0));
        return place;
    }

    private static ObjectSpawner Spawner(float min, float max, GameObject[] templates, Transform[] places)
    {
        var spawner = new GameObject("Spawner").AddComponent<ObjectSpawner>();
        spawner.minSpawnTime = min;
        spawner.maxSpawnTime = max;
        spawner.inactiveObjects.AddRange(templates);
        spawner.spawnPositions.AddRange(places);
        return spawner;
    }

    /// <summary>
    /// Templates carry a Birth too but are left out of the result, because the search passes over
    /// inactive objects.
    /// </summary>
    private static Birth[] Copies() => [.. SceneObject.FindObjectsOfType<Birth>().OrderBy(b => b.bornAt)];

    [Fact]
    public void ANewSpawnerWaitsOneToFiveSeconds()
    {
        var spawner = new GameObject("Spawner").AddComponent<ObjectSpawner>();
        Assert.Equal(1f, spawner.minSpawnTime);
        Assert.Equal(5f, spawner.maxSpawnTime);
        Assert.Empty(spawner.inactiveObjects);
        Assert.Empty(spawner.spawnPositions);
    }

    [Fact]
    public void WithEqualTimesCopiesArriveOnTheBeatOfGameTimeAndNoneWhilePaused()
    {
        Spawner(2f, 2f, [Template("Car")], [Place(Vector3.Zero, 0)]);

        Host.Step(Frame);
        // The first copy comes in the first frame. The wait applies between copies, not before the
        // first.
        Assert.Single(Copies());
        // 39 frames of 0.05 s make 1.95 s, just short of the 2 s wait. Two more reach 2.05 s and
        // bring the second copy.
        Host.StepFrames(39, Frame);
        Assert.Single(Copies());
        Host.StepFrames(2, Frame);
        Assert.Equal(2, Copies().Length);

        GameTime.timeScale = 0f;
        // At normal speed these 200 frames would be 10 s, enough for five more copies.
        Host.StepFrames(200, Frame);
        Assert.Equal(2, Copies().Length);

        GameTime.timeScale = 1f;
        // One frame had already passed since the second copy, so 40 more safely cover the 2 s to
        // the third.
        Host.StepFrames(40, Frame);
        var copies = Copies();
        Assert.Equal(3, copies.Length);
        // Game time: the pause is not in it.
        Assert.Equal(2f, copies[1].bornAt - copies[0].bornAt, 3);
        Assert.Equal(2f, copies[2].bornAt - copies[1].bornAt, 3);
    }

    [Fact]
    public void PausesFallBetweenTheBoundsAndCopiesStandActiveOnTheSpawnPlacesWhileTheTemplatesStayInactive()
    {
        // A fixed seed makes the random pauses, templates and places the same in each run.
        EngineRandom.Seed(18);
        var templates = new[] { Template("Car"), Template("Bus") };
        var places = new[] { Place(new Vector3(-10, 0, 0), 90), Place(new Vector3(10, 0, 5), 270), Place(new Vector3(0, 0, 20), 180) };
        Spawner(0.5f, 1.5f, templates, places);

        Host.StepFrames(1200, Frame);

        var copies = Copies();
        // 1200 frames are 60 s: pauses of 1.5 s give 40 copies, and pauses of 0.5 s give 120 plus
        // the one at the start.
        Assert.InRange(copies.Length, 40, 121);
        for (int i = 1; i < copies.Length; i++)
        {
            float pause = copies[i].bornAt - copies[i - 1].bornAt;
            // Waits end on the first frame past their time.
            Assert.InRange(pause, 0.5f - 1e-4f, 1.5f + Frame + 1e-4f);
        }
        // Skip(1) shifts the numbering by one, so copies[i] is the copy before c.
        var pauses = copies.Skip(1).Select((c, i) => c.bornAt - copies[i].bornAt).ToArray();
        // The bounds allow pauses to differ by up to 1 s. More than half of that must be used,
        // which a constant pause would fail.
        Assert.True(pauses.Max() - pauses.Min() > 0.5f, "the pauses should vary");
        foreach (var copy in copies)
        {
            Assert.True(copy.gameObject.activeSelf);
            var place = Assert.Single(places, p => p.position == copy.transform.position);
            // For unit quaternions a dot product near 1 means equal rotations, with a little room
            // for rounding.
            Assert.True(Quaternion.Dot(place.rotation, copy.transform.rotation) > 0.99999f);
        }
        // A copy is named after its template with "(Clone)" added, so the names show that both
        // templates were used.
        Assert.Contains(copies, c => c.name == "Car(Clone)");
        Assert.Contains(copies, c => c.name == "Bus(Clone)");
        foreach (var place in places) Assert.Contains(copies, c => c.transform.position == place.position);
        Assert.All(templates, t => Assert.False(t.activeSelf));
    }

    [Fact]
    public void ASpawnerWithNothingToSpawnSaysSoOnceAndSpawnsNothing()
    {
        Log.Clear();
        Spawner(1f, 1f, [], [Place(Vector3.Zero, 0)]);

        // 100 frames are 5 s, time for several waits of 1 s, so a warning repeated at each attempt
        // would show up as more than one entry.
        Host.StepFrames(100, Frame);

        Assert.Empty(Copies());
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ObjectSpawner"));
    }
}
