using System.Numerics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Platform.Advertising;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Shop;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>The game's road played as a new player would, for windowed runs: in the menu it watches a
/// rewarded video for points, buys the AK-74, opens Level 1 and presses Next; in the level it opens the
/// inventory, drags the AK-74 into the working panel, closes the window, takes the weapon with 1 and holds
/// the trigger at what lies ahead. It plays through the mouse and keyboard of scripted devices, pressing
/// what it finds on screen, and prints "Play check: passed, ..." or "Play check: failed at ..." before it
/// quits. It survives the scene loads it causes.</summary>
internal sealed class PlayCheck : Component
{
    public const string Flag = "--play-check";

    private const string weapon = "ak74";
    private const float stepTimeout = 30f, holdSeconds = 2.5f;

    private readonly SimulatedInput input = new();
    private Step step;
    private float stepTime;
    private int stepFrames;
    private int pointsBefore;
    private long voxelsBefore;
    private GameObject? dragged;
    private DynamicVoxelObj[] models = [];
    private bool releaseLeft;
    private Vector2 dragFrom, dragTo;

    private enum Step { Menu, Reward, Buy, Level, Next, InLevel, OpenInventory, Drag, CloseInventory, Select, Fire, Settle, Done }

    /// <summary>Adds the check to a survivor object; call while the start scene is built.</summary>
    public static void Start(bool enabled)
    {
        if (!enabled) return;
        var go = new GameObject("Play Check");
        go.AddComponent<PlayCheck>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (step == Step.Done) return;
        stepTime += GameTime.unscaledDeltaTime;
        stepFrames++;
        // A click lasts one frame: pressed in one, released in the next.
        if (releaseLeft)
        {
            input.ReleaseMouseButton(0);
            releaseLeft = false;
        }
        if (stepTime > stepTimeout)
        {
            Finish($"failed at {step}: nothing happened within {stepTimeout} s");
            return;
        }
        switch (step)
        {
            case Step.Menu:
                if (SceneManager.GetActiveScene().name != SceneNames.Menu || ScoreControl.Instance is null || stepFrames < 30) break;
                // As a player would, it waits until the button says a video is ready.
                if (!AdvertisingSdk.IsRewardedVideoLoaded) break;
                // The pointer starts in the middle; from now on only the scripted devices play.
                input.MoveMouseTo(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
                ((IInputSource)input).Poll();
                Input.Source = input;
                pointsBefore = ScoreControl.Instance.score;
                if (Click("Rewarded Video")) Next(Step.Reward);
                break;
            case Step.Reward:
                // The simulated video pays when its countdown ends.
                if (ScoreControl.Instance is { } score && score.score >= pointsBefore + ScoreControl.RewardedPoints && !PublishingSdk.IsAdvertisementShowing)
                {
                    if (Click(weapon, "Buy")) Next(Step.Buy);
                }
                break;
            case Step.Buy:
                if (!PublishingSdk.Preferences.HasKey(ShopManager.PurchaseKeyPrefix + ShopCatalog.IndexOf(weapon)))
                {
                    // The shop enables a button it can sell on its next availability pass; a player clicks again.
                    if (stepFrames % 30 == 0) Click(weapon, "Buy");
                    break;
                }
                if (Click("Level 1")) Next(Step.Level);
                break;
            case Step.Level:
                if (Find("Next") is { activeInHierarchy: true } && Click("Next")) Next(Step.Next);
                break;
            case Step.Next:
                if (SceneManager.GetActiveScene().name == SceneNames.Level1) Next(Step.InLevel);
                break;
            case Step.InLevel:
                models = FindObjectsOfType<DynamicVoxelObj>();
                if (stepFrames < 30 || models.Length == 0 || !models.All(DemoClickCheck.Ready)) break;
                Tap(KeyCode.I);
                Next(Step.OpenInventory);
                break;
            case Step.OpenInventory:
                input.Release(KeyCode.I);
                var systems = FindObjectOfType<InventorySystems>();
                dragged = systems?.allItems.FirstOrDefault(b => systems.ModelOf(b)?.name == weapon);
                if (systems?.panelInventoryActive is not { activeInHierarchy: true } || dragged?.GetComponent<UIRect>() is not { } from
                    || systems.panelWork?.GetComponent<UIRect>() is not { } to)
                {
                    break;
                }
                dragFrom = from.GetScreenRect().center;
                dragTo = to.GetScreenRect().center;
                input.MoveMouseTo(dragFrom);
                Next(Step.Drag);
                break;
            case Step.Drag:
                // Press, move in a few steps, release: the interface sees a real drag.
                if (stepFrames == 2) input.PressMouseButton(0);
                else if (stepFrames is > 2 and <= 10) input.MoveMouseTo(Vector2.Lerp(dragFrom, dragTo, (stepFrames - 2) / 8f));
                else if (stepFrames == 12) input.ReleaseMouseButton(0);
                else if (stepFrames > 14)
                {
                    if (dragged?.transform.parent?.gameObject != FindObjectOfType<InventorySystems>()?.panelWork)
                    {
                        Finish($"failed at {step}: the {weapon} button did not land in the working panel");
                        return;
                    }
                    Tap(KeyCode.I);
                    Next(Step.CloseInventory);
                }
                break;
            case Step.CloseInventory:
                input.Release(KeyCode.I);
                if (stepFrames < 3) break;
                Tap(KeyCode.Alpha1);
                Next(Step.Select);
                break;
            case Step.Select:
                input.Release(KeyCode.Alpha1);
                var held = FindObjectOfType<InventorySystems>()?.allItemModels.FirstOrDefault(m => m is { activeSelf: true });
                if (held?.name != weapon || stepFrames < 30) break;
                // The pointer stays where the drag left it: moving it now would turn the view away.
                pointsBefore = ScoreControl.Instance?.score ?? 0;
                voxelsBefore = ActiveVoxels();
                input.PressMouseButton(0);
                Next(Step.Fire);
                break;
            case Step.Fire:
                if (stepTime < holdSeconds) break;
                input.ReleaseMouseButton(0);
                Next(Step.Settle);
                break;
            case Step.Settle:
                if (stepTime < 2f) break;
                int points = (ScoreControl.Instance?.score ?? 0) - pointsBefore;
                long voxels = ActiveVoxels();
                if (points <= 0 || voxels >= voxelsBefore)
                {
                    Finish($"failed at {step}: {points} points and {voxelsBefore} → {voxels} voxels after firing the {weapon}");
                    return;
                }
                Finish($"passed, bought {weapon}, fired it in {SceneNames.Level1}: {points} points, {voxelsBefore} → {voxels} active voxels");
                break;
        }
    }

    private void Next(Step next)
    {
        step = next;
        stepTime = 0f;
        stepFrames = 0;
    }

    private void Finish(string outcome)
    {
        Console.WriteLine("Play check: " + outcome);
        step = Step.Done;
        Application.Quit();
    }

    private void Tap(KeyCode key) => input.Press(key);

    /// <summary>Presses the left button over the middle of the active object named <paramref name="name"/>
    /// (or of its child <paramref name="buttonName"/>) and releases it in the next frame.</summary>
    private bool Click(string name, string? buttonName = null)
    {
        var target = Find(name);
        if (buttonName is not null) target = target?.transform.Find(buttonName)?.gameObject;
        if (target is not { activeInHierarchy: true } || target.GetComponent<UIRect>() is not { } rect) return false;
        input.MoveMouseTo(rect.GetScreenRect().center);
        input.PressMouseButton(0);
        releaseLeft = true;
        return true;
    }

    private static GameObject? Find(string name) =>
        FindObjectsOfType<Button>().Select(b => b.gameObject).FirstOrDefault(g => g.name == name)
        ?? FindObjectsOfType<UIRect>().Select(r => r.gameObject).FirstOrDefault(g => g.name == name);

    private long ActiveVoxels() => models.Where(SceneObject.IsAlive).Sum(m => (long)m.ActiveVoxelCount);
}
