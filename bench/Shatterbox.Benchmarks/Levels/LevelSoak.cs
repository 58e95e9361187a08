using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Settings;
using Shatterbox.Game.Shop;
using Shatterbox.Game.Throwables;
using Shatterbox.Scenes;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Benchmarks.Levels;

/// <summary>Every level played hard with every tool, through the devices the game reads: each of the ten
/// tools is put at hand through the inventory, taken with its number key and fired or thrown for a span of
/// game time at the level's models near and far, a vehicle, the helicopter, the ground, the sky and a wall
/// at point blank, while walking, and while the pause menu opens and closes. Then the level is restarted
/// from the pause menu amid explosions, and left for the menu while bombs tick and the axe flies. It prints
/// what it did and what it found: error and warning lines, positions that are not finite, bodies that stay,
/// charges removed before they went off, sticky bombs left on removed objects, the axe not coming back,
/// points scored at the sky or while paused, the time scale and pause left behind, native buffers left
/// after the level was unloaded, and the longest frames (reported, not judged). Exit 1 when it found a fault.</summary>
internal static class LevelSoak
{
    private const float Frame = HeadlessHost.DefaultFrameTime;
    private const float RealFrame = 0.05f;
    private const int FireFinger = 3, TapFinger = 4;

    private sealed class Findings
    {
        public readonly List<string> Faults = [];
        public readonly Dictionary<string, int> LogLines = [];

        /// <summary>How often each kind of fault was seen (each is listed once, the first time).</summary>
        public readonly Dictionary<string, int> Kinds = [];
        public readonly List<(double Ms, string Where)> SlowFrames = [];

        /// <summary>Warning and error lines as they are written, from any thread; the frame loop drains them.</summary>
        public static readonly System.Collections.Concurrent.ConcurrentQueue<LogEntry> Lines = new();

        public void Fault(string text)
        {
            Faults.Add(text);
            Console.WriteLine("  FAULT: " + text);
        }
    }

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : 1.5f;
        string[] only = [.. args.Where(static a => a.StartsWith("Level", StringComparison.Ordinal))];
        // --mobile: touch play, every tool used through its on-screen button and the view turned by the look area's delta.
        bool mobile = args.Contains("--mobile");
        var warmUp = GameCode.StartUp();
        Preferences.Use(PreferenceStore.InMemory());
        LocalizationManager.Load();
        PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.English, NoAds = true, Mobile = mobile }, PreferenceStore.InMemory());
        // Every tool bought, so the inventory holds all ten.
        foreach (var entry in InventoryNames()) PublishingSdk.Preferences.SetInt(ShopManager.PurchaseKey(ShopCatalog.IndexOf(entry)), 1, writeThrough: true);

        var devices = new SimulatedInput();
        var findings = new Findings();
        LevelScene.Level? level = null;
        int exit;
        using (var host = new HeadlessHost(new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount)))
        {
            host.AddModule(new InputModule(devices));
            host.AddModule(new PhysicsModule());
            host.AddModule(new AudioModule(new NullAudioBackend()));
            host.AddModule(new RenderModule(new NullRenderBackend()));
            host.AddModule(new UiModule(new NullUiRenderer()));
            foreach (var layout in LevelLayout.All) SceneManager.Register(layout.SceneName, () => level = LevelScene.Build(layout, Engine.Assets.StreamingAssetsArchive.Default));
            SceneManager.Register(SceneNames.Menu, () => MenuScene.Build(Engine.Assets.StreamingAssetsArchive.Default));
            SceneManager.Register("Empty", static () => { });
            warmUp.Wait();
            // Information lines are the game's chatter; the rest is what the soak looks for.
            Log.Sink = static entry =>
            {
                if (entry.Level >= LogLevel.Warning) Findings.Lines.Enqueue(entry);
            };
            var soak = new Soak(host, devices, findings, seconds, mobile, () => level!);
            SceneManager.LoadScene("Empty");
            host.Step();
            foreach (var layout in LevelLayout.All)
            {
                if (only.Length > 0 && !only.Contains(layout.SceneName)) continue;
                soak.PlayLevel(layout);
            }
            exit = findings.Faults.Count == 0 ? 0 : 1;
            host.Quit();
        }
        PublishingSdk.Shutdown();
        Preferences.Close();

        Console.WriteLine();
        Console.WriteLine($"log lines at warning or above: {findings.LogLines.Values.Sum()}");
        foreach (var (line, count) in findings.LogLines.OrderByDescending(static l => l.Value)) Console.WriteLine($"  {count} × {line}");
        foreach (var (kind, count) in findings.Kinds) Console.WriteLine($"seen {count} × {kind}");
        Console.WriteLine("longest frames:");
        foreach (var (ms, where) in findings.SlowFrames.OrderByDescending(static f => f.Ms).Take(8)) Console.WriteLine($"  {ms:0.0} ms {where}");
        Console.WriteLine(findings.Faults.Count == 0 ? "soak: no faults found" : $"soak: {findings.Faults.Count} faults");
        foreach (var fault in findings.Faults) Console.WriteLine("  " + fault);
        return exit;
    }

    private static IEnumerable<string> InventoryNames() => [.. ToolTemplates.FirearmNames, "axe", "bomb", "sticky_bomb"];

    /// <summary>One run's player: aims by mouse movement, fires by the left button, walks by W.</summary>
    private sealed class Soak(HeadlessHost host, SimulatedInput devices, Findings findings, float seconds, bool mobile, Func<LevelScene.Level> current)
    {
        private string where = "";
        private int frameCount;
        private int heldFrames;
        private bool throwing;
        private readonly Dictionary<Explosive, (float Since, LevelScene.Level Level)> charges = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<string> reported = [];
        private int? objectsAtFirstStart;
        private readonly Dictionary<Explosive, string> hosts = new(ReferenceEqualityComparer.Instance);

        private LevelScene.Level Level => current();

        public void PlayLevel(LevelLayout layout)
        {
            long liveBefore = NativeMemoryTracker.LiveAllocations;
            Console.WriteLine($"{layout.SceneName}: {layout.Models.Count} models{(layout.Helicopter is null ? "" : " and the helicopter")}");
            SceneManager.LoadScene(layout.SceneName);
            Step("loading");
            Settle(90, "starting");
            WaitForModels(layout, "at the start");
            int bodiesAtStart = Count<Rigidbody>();

            foreach (var tool in InventoryNames())
            {
                TakeAtHand(tool);
                PlayTool(layout, tool);
            }
            Release();
            int bodiesAfterPlay = Count<Rigidbody>();
            // Long enough for every fragment's, round's and charge's life to end.
            Settle(20 * 60, "settling");
            int bodiesSettled = Count<Rigidbody>();
            Console.WriteLine($"  bodies: {bodiesAtStart} at the start, {bodiesAfterPlay} after play, {bodiesSettled} twenty seconds later");
            if (bodiesSettled > bodiesAtStart + 8) findings.Fault($"{layout.SceneName}: {bodiesSettled - bodiesAtStart} more bodies than at the start twenty seconds after play");
            if (SceneObject.FindObjectsOfType<Explosive>().Count(static e => e.enabled) is int ticking and > 0)
                findings.Fault($"{layout.SceneName}: {ticking} charges still live twenty seconds after play");

            RestartAmidExplosions(layout);
            LeaveForTheMenuWhileBombsTickAndTheAxeFlies(layout);

            SceneManager.LoadScene("Empty");
            Step("unloading");
            Step("unloaded");
            int objects = SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length;
            // The voxel manager and its pools survive from the first level on; after that nothing may add up.
            Console.WriteLine($"  objects left after unloading: {objects} (after the first level {objectsAtFirstStart ??= objects})");
            if (objects > objectsAtFirstStart) findings.Fault($"{layout.SceneName}: {objects - objectsAtFirstStart} more objects live after unloading than after the first level");
            long leaked = NativeMemoryTracker.LiveAllocations - liveBefore;
            Console.WriteLine($"  native buffers after the level and the menu were unloaded: {leaked:+0;-0;0} against before the level");
            if (leaked != 0) findings.Fault($"{layout.SceneName}: {leaked} native buffers live after unloading");
        }

        /// <summary>As a drop onto the working panel leaves it: the tool's button in the first slot, the
        /// panel's last button sent back to the inventory when it is full; then its number key.</summary>
        private void TakeAtHand(string tool)
        {
            var inventory = Level.Inventory;
            var systems = inventory.Systems;
            var button = systems.allItems.Single(b => systems.ModelOf(b)?.name == tool);
            var work = inventory.PanelWork.transform;
            if (button.transform.parent != work && work.childCount >= Game.Inventory.InventorySystems.MAX_WORK_ITEMS)
            {
                var last = work.GetChild(work.childCount - 1).gameObject;
                last.transform.SetParent(inventory.PanelInventory.transform, worldPositionStays: false);
                systems.OnButtonDragEnd(last);
            }
            button.transform.SetParent(work, worldPositionStays: false);
            button.transform.SetSiblingIndex(0);
            if (!systems.OnButtonDragEnd(button)) findings.Fault($"{where}: the {tool} button was refused by the working panel");
            Step("dropped " + tool);
            if (mobile) Click(button.GetComponent<Button>()!, "took " + tool);
            else Tap(KeyCode.Alpha1, "took " + tool);
            var held = Level.Tools.Objects.SingleOrDefault(static o => o.activeSelf);
            if (held?.name != tool) findings.Fault($"{Level.Loader.level}: took {tool} with 1, holding {held?.name ?? "nothing"}");
        }

        private void PlayTool(LevelLayout layout, string tool)
        {
            var player = Level.Player.transform;
            var models = Models(layout);
            var near = models.OrderBy(m => Vector3.Distance(m.transform.position, layout.Spawn)).First();
            var far = models.OrderByDescending(m => Vector3.Distance(m.transform.position, layout.Spawn)).First();
            var vehicle = models.FirstOrDefault(static m => m.name.StartsWith("vehicles/", StringComparison.Ordinal));
            int frames = Math.Max(1, (int)(seconds * 60));
            string name = layout.SceneName + " " + tool;
            int score = Score();

            PutPlayer(layout.Spawn);
            Hold(frames, $"{name} far", () => AimAt(Centre(far)));
            PutPlayer(Toward(near, 7f));
            Hold(frames, $"{name} near", () => AimAt(Centre(near)));
            if (vehicle is not null) Hold(frames, $"{name} vehicle", () => AimAt(Centre(vehicle)));
            if (SceneObject.FindObjectOfType<HelicopterPatrol>() is { } helicopter)
            {
                PutPlayer(layout.Spawn);
                Hold(frames, $"{name} helicopter", () => { if (SceneObject.IsAlive(helicopter)) AimAt(helicopter.transform.position); });
            }
            Hold(frames, $"{name} ground", () => AimAlong(Level.Player.transform.forward + new Vector3(0f, -3f, 0f)));
            PutPlayer(Toward(near, 1.1f));
            Hold(frames, $"{name} point blank", () => AimAt(Centre(near)));
            PutPlayer(layout.Spawn);
            devices.Press(KeyCode.W);
            Hold(frames, $"{name} walking", () => AimAt(Centre(far)));
            devices.Release(KeyCode.W);

            // At the sky, far from everything: whatever is scored here was scored by nothing.
            PutPlayer(layout.Spawn + new Vector3(0f, 0f, -30f));
            Release();
            Settle(6 * 60, $"{name} before the sky");
            int beforeSky = Score();
            Hold(frames, $"{name} sky", () => AimAlong(new Vector3(0f, 1f, 0.01f)));
            Release();
            // Long enough for what was fired or thrown up to come down again (it may fall on nothing).
            Settle(120, $"{name} after the sky");
            // Lobbed bombs and shells come down again, and the axe flies back to the hand: they may hit on the way.
            if (Score() != beforeSky && tool is not ("bomb" or "sticky_bomb" or "mortar" or "granade_launcher" or "axe"))
                findings.Fault($"{name}: {Score() - beforeSky} points scored firing at the sky");

            // The pause menu opens and closes while the trigger is held.
            PutPlayer(Toward(near, 7f));
            Hold(frames / 2, $"{name} before pause", () => AimAt(Centre(near)));
            Tap(KeyCode.Escape, $"{name} pause");
            if (!Level.Pause.isPaused) findings.Fault($"{name}: Escape did not pause");
            // Hits made before the pause may still be scored as their work completes; then nothing is.
            Hold(30, $"{name} paused", () => { });
            int paused = Score();
            Hold(30, $"{name} paused", () => { });
            if (Score() != paused) findings.Fault($"{name}: {Score() - paused} points scored while paused");
            Release();
            Tap(KeyCode.Escape, $"{name} resume");
            if (Level.Pause.isPaused || GameTime.timeScale != 1f) findings.Fault($"{name}: Escape left paused {Level.Pause.isPaused}, time scale {GameTime.timeScale}");
            Hold(frames / 2, $"{name} after pause", () => AimAt(Centre(near)));
            Release();

            if (tool == "axe")
            {
                // Every throw comes back by itself.
                var axe = Level.Tools.Axe;
                // The on-screen button throws again mid-flight, each throw pushing the axe on: it may be far.
                int back = 0;
                for (; back < 60 * 60 && axe.isThrown; back++) Step($"{name} axe returning");
                Console.WriteLine($"  axe back {back / 60f:0.0} s after the last throw");
                if (axe.isThrown) findings.Fault($"{name}: the axe was not back in the hand a minute after the last throw (at {axe.transform.position}, returning {axe.isReturning}, the holder at {axe.axeHolder!.position}, the hand on {axe.handTransform!.gameObject.activeInHierarchy}, the axe moving at {axe.axeRigidbody!.velocity})");
                else if (axe.Joint is null) findings.Fault($"{name}: the axe is back but hangs on no joint");

                // Thrown at the largest model, then the player goes round to its far side: the way back is blocked.
                var wall = models.Where(SceneObject.IsAlive).OrderByDescending(static m => m.cMesh?.bounds.size.LengthSquared() ?? 0f).First();
                PutPlayer(Toward(wall, 3f));
                Hold(10, $"{name} axe at the largest model", () => AimAt(Centre(wall)));
                Release();
                Step($"{name} axe thrown at the largest model");
                bool thrown = axe.isThrown;
                var behind = Centre(wall) + (Centre(wall) - Level.Player.transform.position) with { Y = 0f };
                PutPlayer(behind);
                int waited = 0;
                for (; waited < 10 * 60 && axe.isThrown; waited++) Step($"{name} axe returning round the largest model");
                Console.WriteLine($"  axe thrown at {wall.name} {(thrown ? "" : "(not thrown) ")}with the player behind it: {(axe.isThrown ? $"not back after {waited / 60f:0.0} s, at {axe.transform.position}" : $"back after {waited / 60f:0.0} s")}");
                AxeWhileTheMapIsOpen(name, Centre(near));
                if (axe.isThrown) findings.Fault($"{name}: the axe thrown at {wall.name} was not back ten seconds later with the player behind it (at {axe.transform.position}, the player at {Level.Player.transform.position})");
            }
            Console.WriteLine($"  {tool}: {Score() - score} points, {Count<Rigidbody>()} bodies, {Count<DynamicVoxelObj>()} voxel objects");
        }

        /// <summary>The axe thrown, then the map opened (the player leaves the world meanwhile) and closed again:
        /// the axe is back in the hand, on its joint, and throws again.</summary>
        private void AxeWhileTheMapIsOpen(string name, Vector3 target)
        {
            var axe = Level.Tools.Axe;
            var map = Level.Map;
            for (int i = 0; i < 6 * 60 && axe.isThrown; i++) Step($"{name} axe back before the map");
            Hold(10, $"{name} axe before the map", () => AimAt(target));
            Release();
            Step($"{name} axe thrown before the map");
            Tap(KeyCode.M, $"{name} map opening");
            for (int i = 0; i < 600 && map.isTransitioning; i++) Step($"{name} map opening");
            Settle(3 * 60, $"{name} map open");
            Tap(KeyCode.M, $"{name} map closing");
            for (int i = 0; i < 600 && map.isTransitioning; i++) Step($"{name} map closing");
            for (int i = 0; i < 6 * 60 && axe.isThrown; i++) Step($"{name} axe after the map");
            // Walked a little: a held axe goes along.
            devices.Press(KeyCode.W);
            Settle(30, $"{name} walking after the map");
            devices.Release(KeyCode.W);
            Settle(10, $"{name} after the map");
            float off = Vector3.Distance(axe.transform.position, axe.axeHolder!.position);
            if (map.isOpenMap) findings.Fault($"{name}: M did not close the map");
            if (axe.isThrown || axe.Joint is null || off > 0.2f)
                findings.Fault($"{name}: after the map the axe is thrown {axe.isThrown}, on a joint {axe.Joint is not null}, {off:0.00} from the holder");
            Hold(10, $"{name} axe after the map", () => AimAt(target));
            Release();
            Step($"{name} axe thrown after the map");
            if (!axe.isThrown) findings.Fault($"{name}: the axe does not throw after the map");
            for (int i = 0; i < 6 * 60 && axe.isThrown; i++) Step($"{name} axe returning after the map");
        }

        private void RestartAmidExplosions(LevelLayout layout)
        {
            var near = Models(layout).OrderBy(m => Vector3.Distance(m.transform.position, layout.Spawn)).First();
            PutPlayer(Toward(near, 6f));
            TakeAtHand("rpg");
            Hold(40, $"{layout.SceneName} rockets before restart", () => AimAt(Centre(near)));
            TakeAtHand("bomb");
            Hold(40, $"{layout.SceneName} bombs before restart", () => AimAt(Centre(near)));
            Release();
            var before = Level;
            Tap(KeyCode.Escape, $"{layout.SceneName} pause for restart");
            Click(before.PausePanel.transform.Find("Panel/Restart")!.GetComponent<Button>()!, $"{layout.SceneName} restart");
            for (int i = 0; i < 40 && ReferenceEquals(before, Level); i++) Step(RealFrame, $"{layout.SceneName} restarting");
            Step($"{layout.SceneName} restarted");
            if (ReferenceEquals(before, Level)) findings.Fault($"{layout.SceneName}: Restart did not load the level again");
            if (Level.Pause.isPaused || GameTime.timeScale != 1f) findings.Fault($"{layout.SceneName}: the restarted level is paused {Level.Pause.isPaused}, time scale {GameTime.timeScale}");
            if (SceneObject.FindObjectsOfType<Explosive>().Count(static e => e.enabled) is int left and > 0)
                findings.Fault($"{layout.SceneName}: {left} live charges survived the restart");
            Settle(60, $"{layout.SceneName} after restart");
            WaitForModels(layout, "after restart");
        }

        private void LeaveForTheMenuWhileBombsTickAndTheAxeFlies(LevelLayout layout)
        {
            var near = Models(layout).OrderBy(m => Vector3.Distance(m.transform.position, layout.Spawn)).First();
            PutPlayer(Toward(near, 6f));
            TakeAtHand("sticky_bomb");
            Hold(30, $"{layout.SceneName} sticky bombs before leaving", () => AimAt(Centre(near)));
            TakeAtHand("bomb");
            Hold(20, $"{layout.SceneName} bombs before leaving", () => AimAt(Centre(near)));
            TakeAtHand("axe");
            Hold(12, $"{layout.SceneName} axe before leaving", () => AimAt(Centre(near)));
            Release();
            // Another tool taken while the axe flies puts it back; taken again, it is in the hand and throws.
            var axe = Level.Tools.Axe;
            bool flew = axe.isThrown;
            TakeAtHand("bomb");
            TakeAtHand("axe");
            if (flew && (axe.isThrown || axe.Joint is null)) findings.Fault($"{layout.SceneName}: the axe taken again after a switch in flight is thrown {axe.isThrown}, joint {axe.Joint is not null}");
            // The inventory window opened and closed with the trigger held.
            if (!mobile)
            {
                devices.PressMouseButton(0);
                Tap(KeyCode.I, $"{layout.SceneName} inventory open");
                Hold(10, $"{layout.SceneName} inventory open", () => { });
                Tap(KeyCode.I, $"{layout.SceneName} inventory closed");
            }
            Release();
            Step($"{layout.SceneName} after the inventory");
            Hold(12, $"{layout.SceneName} axe again before leaving", () => AimAt(Centre(near)));
            Release();
            Step($"{layout.SceneName} axe thrown");
            if (!Level.Tools.Axe.isThrown) findings.Fault($"{layout.SceneName}: the axe was not in flight when leaving");
            var before = Level;
            Tap(KeyCode.Escape, $"{layout.SceneName} pause for the menu");
            Click(before.PausePanel.transform.Find("Panel/Exit")!.GetComponent<Button>()!, $"{layout.SceneName} exit");
            for (int i = 0; i < 40 && SceneManager.ActiveSceneName != SceneNames.Menu; i++) Step(RealFrame, $"{layout.SceneName} leaving");
            Settle(60, $"{layout.SceneName} menu");
            if (SceneManager.ActiveSceneName != SceneNames.Menu) findings.Fault($"{layout.SceneName}: Exit did not reach the menu ({SceneManager.ActiveSceneName})");
            if (GameTime.timeScale != 1f) findings.Fault($"{layout.SceneName}: the menu runs at time scale {GameTime.timeScale}");
            if (PauseGame.Instance is { isDestroyed: false, isPaused: true }) findings.Fault($"{layout.SceneName}: the game is still paused in the menu");
            int live = SceneObject.FindObjectsOfType<Explosive>(includeInactive: true).Length + SceneObject.FindObjectsOfType<AxeController>(includeInactive: true).Length;
            if (live > 0) findings.Fault($"{layout.SceneName}: {live} charges or axes of the level live on in the menu");
        }

        /// <summary>Models are built on workers: frames until each has its mesh.</summary>
        private void WaitForModels(LevelLayout layout, string when)
        {
            int frames = 0;
            for (; frames < 1200 && Models(layout).Count < layout.Models.Count; frames++) Step($"{layout.SceneName} models {when}");
            int ready = Models(layout).Count;
            if (ready < layout.Models.Count) findings.Fault($"{layout.SceneName}: {ready} of {layout.Models.Count} models had a mesh 20 s {when}");
        }

        private List<DynamicVoxelObj> Models(LevelLayout layout)
        {
            var models = SceneObject.FindObjectsOfType<DynamicVoxelObj>().Where(v => layout.Models.Any(m => m.Path == v.name) && v.cMesh is not null).ToList();
            if (models.Count == 0) models = [.. SceneObject.FindObjectsOfType<DynamicVoxelObj>().Where(static v => v.cMesh is not null)];
            return models;
        }

        private static Vector3 Centre(DynamicVoxelObj model) =>
            SceneObject.IsAlive(model) && model.cMesh is { } mesh ? model.transform.TransformPoint(mesh.bounds.center) : Vector3.Zero;

        /// <summary>A standing place <paramref name="distance"/> from the model's surface, on the side of the spawn.</summary>
        private Vector3 Toward(DynamicVoxelObj model, float distance)
        {
            var centre = Centre(model);
            var from = Level.Player.transform.position;
            var flat = new Vector3(from.X - centre.X, 0f, from.Z - centre.Z);
            if (flat.LengthSquared() < 0.01f) flat = Vector3.UnitZ;
            flat = Vector3.Normalize(flat);
            float surface = 0f;
            var origin = new Vector3(centre.X, 1.5f, centre.Z) + flat * 60f;
            if (Engine.Physics.Physics.Raycast(origin, -flat, out var hit, 60f) && hit.collider?.GetComponentInParent<DynamicVoxelObj>() == model)
                surface = 60f - hit.distance;
            var at = new Vector3(centre.X, 0f, centre.Z) + flat * (surface + distance);
            return at;
        }

        private void PutPlayer(Vector3 feet)
        {
            Level.Player.transform.position = new Vector3(feet.X, PlayerRig.Height * 0.5f + 0.02f, feet.Z);
            Step("moved");
        }

        /// <summary>Turns the view toward <paramref name="target"/> by mouse movement, as far as a hand moves in a frame.</summary>
        private void AimAt(Vector3 target) => AimAlong(target - Level.Camera.transform.position);

        private void AimAlong(Vector3 direction)
        {
            if (!(direction.LengthSquared() > 1e-6f)) return;
            var look = Level.Pause.cameraLook!;
            float yaw = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
            float pitch = -MathF.Atan2(direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z)) * 180f / MathF.PI;
            float yawNow = Level.Player.transform.eulerAngles.Y;
            float pitchNow = look.currentPitch;
            float dyaw = ((yaw - yawNow) % 360f + 540f) % 360f - 180f;
            float dpitch = pitch - pitchNow;
            if (mobile)
            {
                // What the look area hands the mouse look: degrees over the sensitivity, y up.
                var delta = new Vector2(dyaw, -dpitch) / look.sensitivity;
                if (delta.Length() > 60f) delta = delta / delta.Length() * 60f;
                MobileInput.lookDelta = delta;
                return;
            }
            float perPixel = Input.MouseAxisScale * look.sensitivity;
            var move = new Vector2(dyaw / perPixel, dpitch / perPixel);
            if (move.Length() > 600f) move = move / move.Length() * 600f;
            devices.MoveMouse(move);
        }

        /// <summary><paramref name="frames"/> frames with the left button used as the tool in hand wants it:
        /// held for a firearm, pressed again and again for a throwable.</summary>
        private void Hold(int frames, string what, Action aim)
        {
            var held = Level.Tools.Objects.FirstOrDefault(static o => o.activeSelf);
            throwing = held is not null && held.GetComponent<Game.Weapons.WeaponShoot>() is null;
            var touchButton = held?.name switch
            {
                null => null,
                "axe" => Level.Touch.ThrowAxe,
                "bomb" => Level.Touch.ThrowBomb,
                "sticky_bomb" => Level.Touch.ThrowSticky,
                _ => Level.Touch.Fire,
            };
            for (int i = 0; i < frames; i++)
            {
                aim();
                if (mobile && touchButton is not null)
                {
                    var rect = touchButton.rectTransform.GetScreenRect();
                    var at = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
                    if (!throwing || heldFrames % 8 == 0) devices.Touch(FireFinger, at);
                    else if (heldFrames % 8 == 1) devices.Lift(FireFinger);
                }
                else if (throwing)
                {
                    if (heldFrames % 8 == 0) devices.PressMouseButton(0);
                    else if (heldFrames % 8 == 1) devices.ReleaseMouseButton(0);
                }
                else
                {
                    devices.PressMouseButton(0);
                }
                heldFrames++;
                Step(what);
            }
        }

        private void Release()
        {
            devices.Lift(FireFinger);
            devices.ReleaseMouseButton(0);
            devices.Release(KeyCode.W);
        }

        private void Settle(int frames, string what)
        {
            for (int i = 0; i < frames; i++) Step(what);
        }

        private void Tap(KeyCode key, string what)
        {
            devices.Press(key);
            Step(what);
            devices.Release(key);
            Step(what);
        }

        private void Click(Selectable target, string what)
        {
            var rect = target.rectTransform.GetScreenRect();
            var centre = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
            if (mobile)
            {
                // Another finger than the one on the fire button.
                devices.Touch(TapFinger, centre);
                Step(RealFrame, what);
                devices.Lift(TapFinger);
                Step(RealFrame, what);
                Step(RealFrame, what);
                return;
            }
            devices.MoveMouseTo(centre);
            Step(RealFrame, what);
            devices.PressMouseButton(0);
            Step(RealFrame, what);
            devices.ReleaseMouseButton(0);
            Step(RealFrame, what);
        }

        private void Step(string what) => Step(Frame, what);

        private void Step(float dt, string what)
        {
            where = what;
            var clock = Stopwatch.StartNew();
            host.Step(dt);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (ms > 50) findings.SlowFrames.Add((ms, what));
            frameCount++;
            Watch();
        }

        /// <summary>The checks made after every frame (the costly ones every tenth).</summary>
        private void Watch()
        {
            while (Findings.Lines.TryDequeue(out var entry))
            {
                string key = $"{entry.Level}: {entry.Message}";
                findings.LogLines[key] = findings.LogLines.GetValueOrDefault(key) + 1;
                if (findings.LogLines[key] == 1)
                {
                    Console.WriteLine($"  {entry.Level} at {where}: {entry.Message}");
                    if (entry.Level >= LogLevel.Error) findings.Fault($"{where}: logged {entry.Message}");
                }
            }
            foreach (var sticky in SceneObject.FindObjectsOfType<BombStiky>())
            {
                if (!sticky.IsStuck) continue;
                var parent = sticky.transform.parent;
                if (sticky.GetComponent<Explosive>() is { } stuckCharge) hosts[stuckCharge] = Path(parent);
                if (parent is null || !parent.gameObject.activeInHierarchy)
                    Once("sticky orphan", $"{where}: a sticky bomb sits on an object that is gone or hidden");
            }
            // Charges: each live one goes off by its own fuse, not by removal underneath it.
            var now = SceneObject.FindObjectsOfType<Explosive>();
            foreach (var charge in now)
            {
                if (charge.enabled && !charges.ContainsKey(charge)) charges[charge] = (GameTime.time, Level);
            }
            List<Explosive>? gone = null;
            foreach (var (charge, (since, thrownIn)) in charges)
            {
                if (SceneObject.IsAlive(charge)) continue;
                (gone ??= []).Add(charge);
                // Shells go off on contact; bombs only when their delay is over.
                bool bomb = charge.explosionDelay > 0.5f;
                if (bomb && GameTime.time - since < charge.explosionDelay - 0.05f && !thrownIn.Player.isDestroyed)
                    Once($"charge {charge.gameObject.name}", $"{where}: a thrown {charge.gameObject.name} was removed {GameTime.time - since:0.00} s after its throw, before its {charge.explosionDelay} s fuse went off{(hosts.TryGetValue(charge, out string? host) ? ", stuck on " + host : "")}");
            }
            if (gone is not null) foreach (var charge in gone) charges.Remove(charge);
            if (frameCount % 10 != 0) return;
            foreach (var body in SceneObject.FindObjectsOfType<Rigidbody>())
            {
                var p = body.transform.position;
                // The start-up rehearsal runs far below the ground; only a position off every scale is a fault.
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && p.Length() < 100_000f) continue;
                Once($"position {body.gameObject.name}", $"{where}: {body.gameObject.name} is at {p}");
            }
        }

        private void Once(string kind, string text)
        {
            findings.Kinds[kind] = findings.Kinds.GetValueOrDefault(kind) + 1;
            if (reported.Add(kind)) findings.Fault(text);
        }

        private static string Path(Transform? node)
        {
            if (node is null) return "nothing";
            string path = node.gameObject.name;
            for (var up = node.parent; up is not null; up = up.parent) path = up.gameObject.name + "/" + path;
            return path;
        }

        private static int Count<T>() where T : Component => SceneObject.FindObjectsOfType<T>().Length;

        private static int Score() => ScoreControl.Instance?.score ?? 0;
    }
}
