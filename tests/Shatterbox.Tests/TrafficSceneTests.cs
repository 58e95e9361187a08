/*
 * Runs the traffic scene headless and checks how pooled vehicles are sent off, ram a voxel house,
 * return to the pool and go again, as well as pausing, the follow camera, ruin rebuilding, the
 * helicopter and the work done at start-up. Each test opens the zip packed by the constructor,
 * registers a scene builder, loads it and steps frames before it looks anything up. Builders hand
 * their objects over through captured locals, which stay null until the scene is loaded. The scene
 * manager, game time and traffic director are reached through static members, so the order of
 * loading, stepping and reading matters.
 */
using System.IO.Compression;
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Spawning;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Objects;
using Xunit;

namespace Shatterbox.Tests;

public sealed class TrafficSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, and the GUID in the name gives each instance
    /// its own archive, so no case overwrites or deletes a zip another one is reading.
    /// </summary>
    private readonly string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-traffic-{Guid.NewGuid():N}.zip");

    /// <summary>
    /// The base folder is left out of the entry names, so entries start below StreamingAssets, as
    /// in the "buildings/house_small" path used for the house.
    /// </summary>
    public TrafficSceneTests() => ZipFile.CreateFromDirectory(Path.Combine(ViewerSceneTests.RepositoryRoot(), "assets", "StreamingAssets"), zip);

    public void Dispose() => File.Delete(zip);

    /// <summary>A short street ending in one small house, three vehicles in the pool, a spawn every one to
    /// one and a half seconds; vehicles go back to the pool after <paramref name="lifetime"/> seconds.</summary>
    private static (DynamicVoxelObj house, ObjectPooler pool) ShortStreet(StreamingAssetsArchive archive, float lifetime)
    {
        // The building and the traffic both take this manager, so it has to exist before either is
        // made.
        var manager = TrafficScene.Manager(archive);
        TrafficScene.World();
        new GameObject("Destruction Sound").AddComponent<AudioSource>().gameObject.AddComponent<SoundDistructive>();
        // The house stands 4.5 units past the crash row, in the way of vehicles that come along
        // +X.
        var house = TrafficScene.Building(manager, "buildings/house_small", new Vector3(TrafficScene.CrashRow + 4.5f, 0, 0), 90f);
        // The street starts 30 units before the crash row, which gives a vehicle room to get up to
        // speed before it hits the house.
        var pool = TrafficScene.Traffic(manager, archive, cars: 3, minSpawnTime: 1f, maxSpawnTime: 1.5f, streetStart: TrafficScene.CrashRow - 30f);
        // The pool is already filled when Traffic returns, so the lifetime can be set on each
        // vehicle here, before the first frame runs.
        foreach (var car in pool.pooledObjects!) car.GetComponent<TrafficCar>()!.lifetime = lifetime;
        return (house, pool);
    }

    /// <summary>
    /// Returns the vehicles in pool order, whether they are out driving or waiting. The array is
    /// new on each call but holds the same components, so callers can compare positions by index.
    /// </summary>
    private static TrafficCar[] Cars(ObjectPooler pool) => [.. pool.pooledObjects!.Select(o => o.GetComponent<TrafficCar>()!)];

    [Fact]
    public void VehiclesFromThePoolDriveOffRamTheHouseBreakThroughAndLoseVoxelsAndNewOnesKeepComing()
    {
        // Taken before anything is built, so that both checks at the end show whether the scene
        // gave back its native memory.
        long liveAtStart = NativeMemoryTracker.LiveAllocations;
        var archive = new StreamingAssetsArchive(zip);
        using (var scene = new HeadlessFixture(new InlineJobScheduler()))
        {
            scene.AddPhysics();
            DynamicVoxelObj house = null!;
            ObjectPooler pool = null!;
            // The lambda runs when the scene is loaded, and only then are the two captured locals
            // set.
            SceneManager.Register("TrafficUnderTest", () => (house, pool) = ShortStreet(archive, lifetime: 14f));
            SceneManager.LoadScene("TrafficUnderTest");
            // By the end of these 60 frames a vehicle has to be out, or there is no latest one to
            // follow. The house is counted now, before that vehicle has covered the 30 units to
            // it.
            scene.Host.StepFrames(60);
            var director = TrafficDirector.Instance!;
            var first = director.latest!;
            Assert.NotNull(first);
            int houseVoxels = house.ActiveVoxelCount;

            // Driving: on its wheels, straight down the street.
            scene.Host.StepFrames(180);
            Assert.True(first.Speed > 2f, $"{first.name} drives at {first.Speed} m/s");
            // The street starts at CrashRow - 30, so this asks for more than 2 units of progress.
            Assert.True(first.transform.position.X > TrafficScene.CrashRow - 28f);
            // A vehicle's nose points along its right axis, and a dot product above 0.99 keeps the
            // heading within about 8 degrees of +X.
            Assert.True(Vector3.Dot(first.transform.right, Vector3.UnitX) > 0.99f, $"heading {first.transform.right}");
            var controller = first.GetComponent<Game.Vehicles.CarController>()!;
            // One front and one rear wheel on opposite sides are enough to show that the vehicle
            // is not tipped over or in the air.
            Assert.True(controller.frontLeftWheelCollider!.isGrounded && controller.rearRightWheelCollider!.isGrounded);

            float furthest = float.MinValue;
            bool carDented = false;
            // Looks once every 60 frames, for at most 30 rounds, and stops early once a vehicle
            // has come out beyond the house and one has lost voxels. They need not be the same
            // vehicle.
            for (int second = 0; second < 30 && (furthest < TrafficScene.CrashRow + 12f || !carDented); second++)
            {
                scene.Host.StepFrames(60);
                foreach (var car in Cars(pool))
                {
                    // A vehicle waiting in the pool is skipped, since its position says nothing
                    // about how far anyone drove.
                    if (car.gameObject.activeInHierarchy) furthest = MathF.Max(furthest, car.transform.position.X);
                    var voxels = car.GetComponent<DynamicVoxelObj>()!;
                    // The flag stays set once damage is seen, even if a later round finds that
                    // vehicle whole again. A start count of 0 means there is nothing to compare
                    // with yet.
                    carDented |= voxels.startVoxelCount > 0 && voxels.currentVoxelCount < voxels.startVoxelCount;
                }
            }
            // At least a twentieth of the house must go: of 1000 voxels, fewer than 950 may be
            // left.
            Assert.True(house.ActiveVoxelCount < houseVoxels * 0.95f, $"the house kept {house.ActiveVoxelCount} of {houseVoxels} voxels");
            // The house is placed at CrashRow + 4.5, so this point lies 7.5 units beyond its
            // position.
            Assert.True(furthest > TrafficScene.CrashRow + 12f, $"no vehicle came out beyond the house; the furthest reached x = {furthest}");
            Assert.True(carDented, "no vehicle lost voxels in the crash");
            // Three vehicles, sent off more often than that: they come back to the pool and go again.
            for (int second = 0; second < 30 && director.dispatched <= 3; second++) scene.Host.StepFrames(60);
            // The pool must not have grown. With three vehicles, a fourth dispatch can only reuse
            // one, and the launch count below confirms it on the vehicle itself.
            Assert.Equal(3, pool.pooledObjects!.Count);
            Assert.True(director.dispatched > 3, $"{director.dispatched} dispatched");
            Assert.Contains(Cars(pool), c => c.launches > 1);

            // Loading an empty scene drops the traffic scene while the host is still running, so
            // the first memory check tests the unloading alone.
            SceneManager.Register("Empty", static () => { });
            SceneManager.LoadScene("Empty");
            scene.Host.Step();
            Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
        }
        // Checked again after the fixture is disposed, which must not change the balance either
        // way.
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    [Fact]
    public void WhileTheGameIsPausedNoVehicleIsSentAndNoneMoves()
    {
        var archive = new StreamingAssetsArchive(zip);
        using var scene = new HeadlessFixture(new InlineJobScheduler());
        scene.AddPhysics();
        ObjectPooler pool = null!;
        // A lifetime of 40 seconds is longer than the frames stepped here at normal speed, so no
        // vehicle goes back to the pool halfway through the comparison.
        SceneManager.Register("TrafficUnderTest", () => pool = ShortStreet(archive, lifetime: 40f).pool);
        SceneManager.LoadScene("TrafficUnderTest");
        // At 60 frames to the second this is four seconds, well past the longest spawn wait of
        // 1.5.
        scene.Host.StepFrames(240);
        var director = TrafficDirector.Instance!;
        Assert.True(director.dispatched >= 1);

        GameTime.timeScale = 0f;
        // A spawn made in the last frame before the pause asks for its car at its start, one frame on.
        scene.Host.Step();
        int asked = director.Requests;
        // Vehicles in the pool are included, so one sent off or taken back during the pause would
        // show up as well.
        var poses = Cars(pool).Select(c => c.transform.position).ToArray();
        // Ten seconds at normal speed, time for at least six spawns at the longest wait, so an
        // unchanged request count really shows the pause.
        scene.Host.StepFrames(600);

        Assert.Equal(asked, director.Requests);
        // The positions are compared exactly, with no tolerance, because a paused vehicle must not
        // creep at all.
        Assert.Equal(poses, Cars(pool).Select(c => c.transform.position).ToArray());
        // Time has to run again for the second half: three seconds hold at least one spawn, which
        // proves that the spawner was paused and not stopped for good.
        GameTime.timeScale = 1f;
        scene.Host.StepFrames(180);
        Assert.True(director.Requests > asked, "the spawner should ask again after the pause");
    }

    [Fact]
    public void TheWatchKeyHandsTheCameraToTheFollowViewOnTheLatestVehicleAndBackAndThePauseKeyStopsTimeAndTheRotors()
    {
        var archive = new StreamingAssetsArchive(zip);
        using var scene = new HeadlessFixture(new InlineJobScheduler());
        var input = scene.AddInput();
        scene.AddPhysics();
        SceneManager.Register("TrafficUnderTest", () => TrafficScene.Build(archive));
        SceneManager.LoadScene("TrafficUnderTest");
        scene.Host.StepFrames(30);
        var view = SceneObject.FindObjectOfType<TrafficView>()!;
        var follow = view.follow!;
        Assert.False(view.Watching);
        Assert.True(view.freeView!.enabled);

        // The key is a toggle: this first tap moves control from the free view to the follow view,
        // and the last tap of the test moves it back.
        Tap(scene, input, TrafficView.WatchKey);
        Assert.True(view.Watching);
        Assert.False(view.freeView.enabled);
        // The watched vehicle is compared with the director's latest by reference, and the camera
        // must target that same vehicle's transform.
        Assert.Same(TrafficDirector.Instance!.latest, view.Watched);
        Assert.Same(view.Watched!.transform, follow.target);
        scene.Host.StepFrames(120);
        // Behind the car, above it, looking its way.
        var car = view.Watched.transform;
        // The offset is in the car's own space, so the goal turns with the car. The camera may
        // trail it by up to 3 units while the car drives.
        Assert.True(Vector3.Distance(car.TransformPoint(follow.offset), follow.transform.position) < 3f,
            $"camera at {follow.transform.position}, goal {car.TransformPoint(follow.offset)}");
        // Above 0.95 the view direction is within about 18 degrees of the line from the camera to
        // the car.
        Assert.True(Vector3.Dot(follow.transform.forward, Vector3.Normalize(car.position - follow.transform.position)) > 0.95f);

        var spinner = SceneObject.FindObjectOfType<Game.Vehicles.RotatVertushka>()!;
        Tap(scene, input, TrafficView.PauseKey);
        Assert.Equal(0f, GameTime.timeScale);
        // Read after the tap, whose own two frames may still have turned the rotor. From here on
        // the rotation must not change at all.
        var rotor = spinner.vertushka2!.transform.localRotation;
        scene.Host.StepFrames(20);
        Assert.Equal(rotor, spinner.vertushka2.transform.localRotation);
        Tap(scene, input, TrafficView.PauseKey);
        Assert.Equal(1f, GameTime.timeScale);

        Tap(scene, input, TrafficView.WatchKey);
        Assert.False(view.Watching);
        Assert.True(view.freeView.enabled);
    }

    /// <summary>
    /// Holds a key down for exactly one frame. The second step lets the release be seen too, so
    /// that a later tap of the same key counts as a new press. Each tap therefore moves the scene
    /// on by two frames.
    /// </summary>
    private static void Tap(HeadlessFixture scene, Engine.Inputs.SimulatedInput input, Engine.Inputs.KeyCode key)
    {
        input.Press(key);
        scene.Host.Step();
        input.Release(key);
        scene.Host.Step();
    }

    [Fact]
    public void ARuinedTargetIsPutUpAgainOnceNoVehicleIsNearIt()
    {
        var archive = new StreamingAssetsArchive(zip);
        using var scene = new HeadlessFixture(new InlineJobScheduler());
        scene.AddPhysics();
        DynamicVoxelObj house = null!;
        ObjectPooler pool = null!;
        RuinRebuilder rebuilder = null!;
        SceneManager.Register("TrafficUnderTest", () =>
        {
            (house, pool) = ShortStreet(archive, lifetime: 40f);
            // No traffic: the test parks its own vehicle.
            SceneObject.FindObjectOfType<ObjectSpawner>()!.gameObject.SetActive(false);
            // The rebuilder looks after the objects in its watched list, so the house has to be
            // added by hand.
            rebuilder = new GameObject("Ruin Rebuilder").AddComponent<RuinRebuilder>();
            rebuilder.watched.Add(house);
        });
        SceneManager.LoadScene("TrafficUnderTest");
        scene.Host.StepFrames(30);
        // The count of the untouched house, which the rebuilt one has to match exactly at the end.
        int full = house.ActiveVoxelCount;
        // A vehicle parked at the house keeps it a ruin.
        var parked = Cars(pool).First(c => !c.gameObject.activeInHierarchy);
        // Eight units up the street from the house counts as near it. With no motor force the
        // vehicle stays there, and its 40 second lifetime outlasts the 400 frames of waiting.
        parked.Launch(house.transform.position + new Vector3(-8f, 0f, 0f), Quaternion.Identity);
        parked.GetComponent<Game.Vehicles.CarController>()!.motorForce = 0f;

        // The flag is only a request, acted on while frames run, so the house is checked two
        // frames later.
        house.objectDestructionRequested = true;
        scene.Host.StepFrames(2);
        Assert.False(house.gameObject.activeSelf);
        scene.Host.StepFrames(400);
        Assert.False(house.gameObject.activeSelf);
        Assert.Equal(0, rebuilder.rebuilt);

        // This takes away the only thing that holds the rebuild back. The wait is again 400
        // frames, so the vehicle and not the time makes the difference.
        pool.ReturnToPool(parked.gameObject);
        scene.Host.StepFrames(400);
        Assert.Equal(1, rebuilder.rebuilt);
        Assert.True(house.gameObject.activeSelf);
        Assert.Equal(full, house.ActiveVoxelCount);
    }

    [Fact]
    public void TheSceneBuildsWithItsHelicopterAndItsRotorsSpin()
    {
        var archive = new StreamingAssetsArchive(zip);
        using var scene = new HeadlessFixture(new InlineJobScheduler());
        scene.AddPhysics();
        SceneManager.Register("TrafficUnderTest", () => TrafficScene.Build(archive));
        SceneManager.LoadScene("TrafficUnderTest");
        scene.Host.StepFrames(10);

        var spinner = SceneObject.FindObjectOfType<Game.Vehicles.RotatVertushka>()!;
        var main = spinner.vertushka2!.transform.localRotation;
        var helicopter = spinner.transform.position;
        scene.Host.StepFrames(10);
        // The rotor turns in its own space while the helicopter itself moves, so the two are
        // checked separately.
        Assert.NotEqual(main, spinner.vertushka2.transform.localRotation);
        Assert.NotEqual(helicopter, spinner.transform.position);
        Assert.All(SceneObject.FindObjectsOfType<VoxelObjBase>().Where(v => v.transform.IsChildOf(spinner.transform)),
            v => Assert.True(v.cMesh is { vertexCount: > 0 }, $"{v.name} of the helicopter has no mesh"));
        Assert.Equal(3, SceneObject.FindObjectOfType<ObjectSpawner>()!.spawnPositions.Count);
        Assert.Equal(9, SceneObject.FindObjectOfType<ObjectPooler>()!.pooledObjects!.Count);
        Assert.NotNull(SceneObject.FindObjectOfType<TrafficView>());
    }

    [Fact]
    public void WhileTheSceneStartsOneDestructionIsRehearsedFarBelowItAndLeavesNothingBehind()
    {
        var archive = new StreamingAssetsArchive(zip);
        using var scene = new HeadlessFixture(new InlineJobScheduler());
        scene.AddPhysics();
        // Building the manager is enough to start the rehearsal; no street or traffic is needed.
        SceneManager.Register("TrafficUnderTest", () => TrafficScene.Manager(archive));
        SceneManager.LoadScene("TrafficUnderTest");
        scene.Host.StepFrames(2);
        var rehearsal = SceneObject.FindObjectOfType<DestructionRehearsal>()!;
        // The target is found by its position, and Single fails the test if there is not exactly
        // one object there.
        var target = SceneObject.FindObjectsOfType<DynamicVoxelObj>().Single(v => v.transform.position == DestructionRehearsal.Place);
        int before = target.ActiveVoxelCount;
        bool struck = false;
        // Removals are noted as they happen, because the target is gone by the time the loop ends.
        // An empty removal does not count.
        target.onVoxelsRemoved += removed => struck |= removed.Length > 0;

        // Ends when the rehearsal has removed itself, or after MaxFrames so that a stuck one fails
        // the checks below instead of hanging.
        for (int f = 0; f < DestructionRehearsal.MaxFrames && SceneObject.IsAlive(rehearsal); f++) scene.Host.Step();

        Assert.True(struck, "the rehearsal's request removed nothing");
        Assert.True(rehearsal.done, "the rehearsal gave up before its work was done");
        Assert.False(SceneObject.IsAlive(rehearsal));
        Assert.False(SceneObject.IsAlive(target));
        // Inactive objects are searched too, so a leftover that was only switched off is still
        // found.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Transform>(includeInactive: true), t => t.gameObject.name.StartsWith("Rehearsal", StringComparison.Ordinal));
        Assert.True(before > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhileTheSceneStartsEveryPooledVehicleIsMeshedOutOfSightAndPutBackSoItsFirstLaunchKeepsThatBody(bool launchOneWhileHeld)
    {
        var archive = new StreamingAssetsArchive(zip);
        using var scene = new HeadlessFixture(new InlineJobScheduler());
        scene.AddPhysics();
        ObjectPooler pool = null!;
        SceneManager.Register("TrafficUnderTest", () => pool = ShortStreetPool(archive));
        SceneManager.LoadScene("TrafficUnderTest");
        // One frame is stepped before the preparation is looked up, and its list must then hold
        // the pool's vehicles in the same order.
        scene.Host.Step();
        var preparation = SceneObject.FindObjectOfType<VehiclePreparation>()!;
        var cars = Cars(pool);
        Assert.Equal(cars, preparation.cars);
        TrafficCar? early = null;
        // The vehicles share a budget of MaxFrames each, so three of them get three times that
        // many frames.
        for (int f = 0; f < VehiclePreparation.MaxFrames * cars.Length && SceneObject.IsAlive(preparation); f++)
        {
            // Launches the first vehicle found in preparation, once, to show that a launch can
            // take it over before it is put back.
            if (launchOneWhileHeld && early is null && cars.FirstOrDefault(static c => c.IsPreparing) is { } held)
            {
                early = held;
                early.Launch(new Vector3(TrafficScene.CrashRow - 30f, 0f, ClearLane(cars)), Quaternion.Identity);
            }
            scene.Host.Step();
        }

        Assert.False(SceneObject.IsAlive(preparation));
        // Makes sure that the true case really caught a vehicle in preparation; otherwise it would
        // pass without testing that.
        Assert.Equal(launchOneWhileHeld, early is not null);
        // The spawner sends one car off as the scene starts; the rest wait in the pool, prepared.
        var waiting = cars.Where(static c => c.launches == 0).ToList();
        Assert.Equal(waiting.Count, preparation.prepared);
        // Besides the spawner's vehicle, at most one was launched early, so at least one of the
        // three is still waiting and `last` below exists.
        Assert.True(waiting.Count >= cars.Length - 2);
        foreach (var car in waiting)
        {
            Assert.False(car.gameObject.activeSelf, $"{car.name} was not put back");
            Assert.False(car.IsPreparing);
            // A body left kinematic would not respond to forces, so the vehicle could not drive
            // after its launch.
            Assert.False(car.GetComponent<Rigidbody>()!.isKinematic);
            Assert.All(car.GetComponentsInChildren<VoxelObjBase>(includeInactive: true), v => Assert.True(v.cMesh is { vertexCount: > 0 }, $"{v.name} of {car.name} has no mesh"));
        }
        var last = waiting[^1];
        var body = last.GetComponent<DynamicVoxelObj>()!;
        // Kept as a reference: finding the very same grid after the launch shows that the prepared
        // body was used and not built anew.
        var grid = body.CurrentVoxelData;
        // The lane is chosen afresh, since the vehicles already out may have taken others.
        last.Launch(new Vector3(TrafficScene.CrashRow - 30f, 0f, ClearLane(cars)), Quaternion.Identity);
        scene.Host.StepFrames(90);
        Assert.Same(grid, body.CurrentVoxelData);
        Assert.All(early is null ? [last] : new[] { last, early }, car =>
        {
            Assert.True(car.gameObject.activeSelf);
            Assert.False(car.GetComponent<Rigidbody>()!.isKinematic);
            // Off down the street on its wheels, from where it was launched.
            Assert.True(car.transform.position.X > TrafficScene.CrashRow - 29.5f, $"{car.name} is at {car.transform.position}");
            // Between 0 and 2 the vehicle has neither fallen through the ground nor landed on top
            // of another.
            Assert.True(car.transform.position.Y is > 0f and < 2f, $"{car.name} is at {car.transform.position}");
        });
    }

    /// <summary>A lane no launched vehicle drives in: the spawner sends its car down a random one,
    /// and a car launched onto another lands on top of it.</summary>
    private static float ClearLane(TrafficCar[] cars) =>
        TrafficScene.Lanes.First(lane => !cars.Any(c => c.gameObject.activeSelf && !c.IsPreparing && MathF.Abs(c.transform.position.Z - lane) < 2f));

    /// <summary>Three vehicles in the pool and a spawner that sends one at the start and then waits.</summary>
    private static ObjectPooler ShortStreetPool(StreamingAssetsArchive archive)
    {
        var manager = TrafficScene.Manager(archive);
        TrafficScene.World();
        // With waits of 1000 seconds no second spawn falls within the test, so the launch counts
        // depend only on the start and the test itself.
        return TrafficScene.Traffic(manager, archive, cars: 3, minSpawnTime: 1000f, maxSpawnTime: 1000f, streetStart: TrafficScene.CrashRow - 30f);
    }
}
