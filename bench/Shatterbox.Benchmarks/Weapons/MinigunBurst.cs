using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Weapons;
using Shatterbox.Scenes;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Benchmarks.Weapons;

/// <summary>The range's minigun held on the largest building for a span of game time at its full rate
/// (the trigger held every frame, heat taken out so it never pauses): how many of its hits the building
/// accepts, what the frames cost the main thread, and whether every projectile is gone after its life.</summary>
internal static class MinigunBurst
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], out float s) ? s : 10f;
        // --cold: no warm-up round, so the first shot and the first hit are measured too.
        var warmUp = GameCode.StartUp();
        Preferences.Use(PreferenceStore.InMemory());
        // Points go to the publishing services' preferences; a measurement keeps them in memory.
        PublishingSdk.Initialize(new PlatformOptions(), PreferenceStore.InMemory());
        using var host = new HeadlessHost(new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount));
        host.AddModule(new PhysicsModule());
        bool reserved = host.ReserveFrameCore();
        Console.WriteLine(reserved ? $"CPU {string.Join(",", host.FrameCore!.FrameCpus)} kept for the frame thread" : "frame thread shares every CPU");

        var templates = DemoParts.Templates();
        var material = new Material("Voxels");
        var settings = DemoParts.DestructionSettings(templates, material);
        var manager = DemoParts.Manager(StreamingAssetsArchive.Default, material, settings, templates);
        var score = new GameObject("Score").AddComponent<ScoreControl>();

        var building = new GameObject("buildings/flats");
        building.transform.position = new Vector3(0f, 0f, 14f);
        var target = building.AddComponent<DynamicVoxelObj>();
        target.objectScale = RangeScene.VoxelSize;
        target.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        target.QuickSetup(manager);
        building.AddComponent<VoxFileDataProvider>().modelPath = "buildings/flats";
        int accepted = 0;
        target.onVoxelDestruction += (_, _) => accepted++;

        var kit = new WeaponTemplates.Kit(PlayerRig.FirstPersonLayer, PlayerRig.ProjectileLayer, material, templates,
            Engine.Effects.EffectTemplates.CreateHit(templates), Engine.Effects.EffectTemplates.CreateExplosion(templates));
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(0f, 4f, 0f);
        eye.AddComponent<Camera>();
        var weapon = WeaponTemplates.Minigun(kit);
        weapon.transform.SetParent(eye.transform, worldPositionStays: false);
        weapon.transform.localPosition = new Vector3(0.2f, -0.2f, 0.5f);
        weapon.shotTypes[0].overheat = 0f;
        weapon.bulletsPerPent = 100_000;
        // As the range does while it starts: one round fired far below at a small object.
        RangeScene.Rehearse(manager, [weapon]);
        for (int i = 0; i < 180; i++) BenchSupport.Paced(host);
        warmUp.Wait();
        bool coldStart = args.Contains("--cold");
        // One round first, as a player tries a weapon: its first hit runs code for the first time.
        eye.transform.rotation = Rotations.Euler(-12f, 0f, 0f);
        for (int i = 0; i < (coldStart ? 0 : 60); i++)
        {
            weapon.Fire();
            BenchSupport.Paced(host);
        }
        for (int i = 0; i < (coldStart ? 0 : 240); i++) BenchSupport.Paced(host);

        int frames = (int)(seconds * 60);
        var frameTimes = new List<double>(frames);
        var slowest = new List<(double ms, int frame, double fireMs, FramePhaseTimes phases, double pauseMs)>();
        int scoreBefore = score.score, acceptedBefore = accepted;
        for (int frame = 0; frame < frames; frame++)
        {
            // Aim over the facade, so hits spread as a player's would.
            float t = frame / 60f;
            eye.transform.rotation = Rotations.Euler(-12f + 6f * MathF.Sin(t * 1.3f), 14f * MathF.Sin(t * 0.7f), 0f);
            var pause = GC.GetTotalPauseDuration();
            var clock = Stopwatch.StartNew();
            weapon.Fire();
            double fireMs = clock.Elapsed.TotalMilliseconds;
            double ms = fireMs + BenchSupport.Paced(host);
            frameTimes.Add(ms);
            slowest.Add((ms, frame, fireMs, host.LastFrameTimes, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds));
        }
        int hits = score.score - scoreBefore;
        int requests = accepted - acceptedBefore;
        int aliveAtEnd = SceneObject.FindObjectsOfType<Bullet>().Length;
        // Every round's own lifetime (its timer and the weapon's removal after six seconds) is over by then.
        for (int i = 0; i < 7 * 60; i++) BenchSupport.Paced(host);
        int aliveAfterLife = SceneObject.FindObjectsOfType<Bullet>().Length;

        frameTimes.Sort();
        Console.WriteLine($"minigun on buildings/flats for {seconds} s of game time: {hits} voxel hits, {requests} requests accepted, {hits - requests} refused (the building was busy)");
        Console.WriteLine($"main-thread frame median {frameTimes[frameTimes.Count / 2]:0.00} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.00} ms, max {frameTimes[^1]:0.00} ms");
        Console.WriteLine($"projectiles alive at the end of the burst {aliveAtEnd}, seven seconds later {aliveAfterLife}");
        // What the longest frames spent their time on.
        foreach (var slow in slowest.OrderByDescending(f => f.ms).Take(5).OrderBy(f => f.frame))
        {
            Console.WriteLine($"  frame {slow.frame}: {slow.ms:0.00} ms, trigger {slow.fireMs:0.00} ms, {slow.phases}; collector paused {slow.pauseMs:0.0} ms");
        }
        return aliveAfterLife == 0 ? 0 : 1;
    }
}
