using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Score;

namespace Shatterbox.Scenes;

/// <summary>A level's heads-up interface: the crosshair, the points at the top, the pause and map
/// buttons at the top left with the help panels below them (<see cref="ControllUp"/> shows the one of the
/// current control scheme), on a canvas above the touch controls so its buttons take the pointer first.
/// Everything that is only shown lets the pointer through to the touch look area. Every text follows the
/// current language.</summary>
internal static class LevelUi
{
    /// <summary>Above the touch controls, below the pause menu.</summary>
    public const int SortingOrder = MobileControls.SortingOrder + 10;

    public static readonly Vector2 ButtonSize = new(120f, 44f);

    private static readonly Color pointsColor = new(1f, 0.86f, 0.4f, 1f);

    private static readonly string[] desktopHelp =
    [
        Phrases.HelpDesktopWalk, Phrases.HelpDesktopLook, Phrases.HelpDesktopInventory, Phrases.HelpDesktopSelect,
        Phrases.HelpDesktopFire, Phrases.HelpDesktopMap, Phrases.HelpDesktopPause, Phrases.HelpDesktopToggle,
    ];

    private static readonly string[] mobileHelp =
    [
        Phrases.HelpMobileWalk, Phrases.HelpMobileLook, Phrases.HelpMobileInventory, Phrases.HelpMobileSelect,
        Phrases.HelpMobileFire, Phrases.HelpMobileMap, Phrases.HelpMobilePause,
    ];

    /// <param name="Hud">What is hidden while the map is open: everything but the canvas itself.</param>
    /// <param name="Help">Holds both help panels; <see cref="ControllUp"/> shows one of them.</param>
    public sealed record Parts(Canvas Canvas, GameObject Hud, GameObject Help, Button PauseButton, Button MapButton, GameObject DesktopHelp,
        GameObject MobileHelp, Crosshair Crosshair);

    /// <summary>Builds the interface; the buttons' listeners are the caller's.</summary>
    public static Parts Build(ScoreControl score)
    {
        var canvas = Canvas("Level Interface", SortingOrder);
        var hud = Child(canvas.transform, "HUD");
        hud.AddComponent<UIRect>().FillParent();

        var crosshair = Child(hud.transform, "Crosshair");
        crosshair.AddComponent<UIRect>().FillParent();
        var cross = crosshair.AddComponent<Crosshair>();

        Points(hud.transform, score, cross);
        var pause = Button(hud.transform, "Pause Button", Phrases.PauseButton, Vector2.Zero, new Vector2(12f, 12f), ButtonSize);
        var map = Button(hud.transform, "Map Button", Phrases.Map, Vector2.Zero, new Vector2(20f + ButtonSize.X, 12f), ButtonSize);

        var top = HelpTop;
        var help = Child(hud.transform, "Help");
        help.AddComponent<UIRect>().FillParent();
        var desktop = HelpPanel(help.transform, "Help (keyboard and mouse)", desktopHelp, top);
        var mobile = HelpPanel(help.transform, "Help (touch)", mobileHelp, top);
        var chooser = new GameObject("Help Chooser");
        chooser.SetActive(false);
        var controllUp = chooser.AddComponent<ControllUp>();
        controllUp.PanelPc = desktop;
        controllUp.mobilePanel = mobile;
        chooser.SetActive(true);
        return new Parts(canvas, hud, help, pause, map, desktop, mobile, cross);
    }

    /// <summary>Puts the help away while <paramref name="window"/> (the inventory) is open, which would
    /// otherwise lie over it, and folds it away or back with <see cref="HelpKey"/>.</summary>
    public static void HideHelpWhileOpen(Parts ui, GameObject window)
    {
        var hider = ui.Help.AddComponent<HelpHider>();
        hider.window = window;
        // At the help's top right corner, outside its fading group: "×" folds it, "?" brings it back, by
        // click or tap (a touch screen has no key for it).
        var go = Child(ui.Hud.transform, "Help Toggle");
        var image = go.AddComponent<Image>();
        image.color = DemoUi.ButtonColor;
        image.cornerRadius = 6f;
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, ToggleShown, new Vector2(30f, 30f));
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(hider.Toggle);
        var mark = Child(go.transform, "Mark").AddComponent<Text>();
        mark.fontSize = 20;
        mark.color = Color.White;
        mark.alignment = TextAnchor.MiddleCenter;
        mark.raycastTarget = false;
        mark.rectTransform.FillParent();
        hider.toggleMark = mark;
    }

    /// <summary>The help panels' top left corner and width, canvas units.</summary>
    private static readonly Vector2 HelpTop = new(12f, 24f + ButtonSize.Y);
    private const float HelpWidth = 440f;

    /// <summary>Where the help's toggle sits: in the panel's corner, and, folded, beside the map button.</summary>
    private static readonly Vector2 ToggleShown = HelpTop + new Vector2(HelpWidth - 38f, 8f), ToggleFolded = new(28f + 2f * ButtonSize.X, 12f + (ButtonSize.Y - 30f) / 2f);

    /// <summary>A root canvas laid out for 1280×720 that scales with the window, answering the pointer.</summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var canvas = DemoUi.Canvas();
        canvas.gameObject.name = name;
        canvas.sortingOrder = sortingOrder;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A button with a caption in the current language, placed at a fixed point of its parent.</summary>
    public static Button Button(Transform parent, string name, string phrase, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<Image>();
        image.color = DemoUi.ButtonColor;
        image.cornerRadius = 6f;
        image.rectTransform.Place(anchor, anchor, position, size);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        DemoUi.Words(go.transform, "Caption", phrase, 20, TextAnchor.MiddleCenter).rectTransform.FillParent();
        return button;
    }

    /// <summary>A dark rounded backing that lets the pointer through.</summary>
    public static Image Backing(GameObject go)
    {
        var image = go.AddComponent<Image>();
        image.color = DemoUi.PanelColor;
        image.cornerRadius = 6f;
        image.raycastTarget = false;
        return image;
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>"Points" and the total at the top of the screen, clear of the touch controls; the total is the score's own text.</summary>
    private static void Points(Transform hud, ScoreControl score, Crosshair crosshair)
    {
        var panel = Child(hud, "Points");
        Backing(panel).rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(250f, 44f));
        var label = DemoUi.Words(panel.transform, "Label", Phrases.Points, 20, TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(120f, 36f));
        var total = Child(panel.transform, "Total").AddComponent<Text>();
        total.fontSize = 26;
        total.color = pointsColor;
        total.alignment = TextAnchor.MiddleRight;
        total.raycastTarget = false;
        total.text = "0";
        total.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(120f, 36f));
        score.scoreText = total;

        var gain = Child(hud, "Points Gain").AddComponent<Text>();
        gain.fontSize = 22;
        gain.color = pointsColor;
        gain.alignment = TextAnchor.MiddleRight;
        gain.raycastTarget = false;
        gain.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(51f, 60f), new Vector2(120f, 28f));
        // On the panel, which stays active while the gain's text comes and goes.
        var gains = panel.AddComponent<PointsGain>();
        gains.score = score;
        gains.gainText = gain;
        gains.totalText = total;
        gains.crosshair = crosshair;
    }

    /// <summary>A titled panel of help lines, hidden until <see cref="ControllUp"/> picks it.</summary>
    private static GameObject HelpPanel(Transform hud, string name, string[] lines, Vector2 position)
    {
        const float padding = 12f, title = 28f, line = 24f;
        var panel = Child(hud, name);
        Backing(panel).rectTransform.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(HelpWidth, 2 * padding + title + lines.Length * line));
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset((int)padding, (int)padding, (int)padding, (int)padding);
        layout.childControlWidth = true;
        var heading = DemoUi.Words(panel.transform, "Title", Phrases.HelpTitle, 20, TextAnchor.MiddleLeft);
        heading.rectTransform.sizeDelta = new Vector2(100f, title);
        heading.color = pointsColor;
        foreach (string phrase in lines)
        {
            var text = DemoUi.Words(panel.transform, phrase, phrase, 16, TextAnchor.MiddleLeft);
            text.wordWrap = false;
            text.rectTransform.sizeDelta = new Vector2(100f, line);
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Folds the help away and back: it lies over the view, and once the controls are known it is
    /// in the way.</summary>
    public const KeyCode HelpKey = KeyCode.F1;

    /// <summary>The help is folded away in every level from now on while the game runs: the player put it
    /// away once they knew the controls (not stored; a new start shows it again).</summary>
    public static bool HelpFolded { get; set; }

    /// <summary>Fades its object (the help) out while the window is open and in again when it closes, and
    /// while the player has folded it with <see cref="HelpKey"/>, through a <see cref="CanvasGroup"/>, so the
    /// panels' own active states stay as <see cref="ControllUp"/> set them. Main thread only.</summary>
    internal sealed class HelpHider : Component
    {
        public GameObject? window;

        /// <summary>Put away by the player until the key is pressed again.</summary>
        [NonCopied] public bool folded;

        private CanvasGroup? group;

        protected override void Awake() => group = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

        /// <summary>The toggle button's mark: "×" while the help shows, "?" while it is folded.</summary>
        public Text? toggleMark;

        protected override void Start() => folded = HelpFolded;

        protected override void Update()
        {
            if (Input.GetKeyDown(HelpKey)) Toggle();
        }

        /// <summary>Folds the help away, or brings it back; the next levels start the same way.</summary>
        public void Toggle()
        {
            folded = !folded;
            HelpFolded = folded;
        }

        protected override void LateUpdate()
        {
            if (group is null) return;
            bool covered = window is { isDestroyed: false, activeInHierarchy: true };
            group.alpha = covered || folded ? 0f : 1f;
            if (toggleMark is { isDestroyed: false } mark)
            {
                // Under the window it would float alone where the help was.
                var toggleObject = mark.transform.parent?.gameObject;
                if (toggleObject is not null && toggleObject.activeSelf == covered) toggleObject.SetActive(!covered);
                string shown = folded ? "?" : "×";
                if (mark.text == shown) return;
                mark.text = shown;
                if (mark.transform.parent?.GetComponent<UIRect>() is { } toggle) toggle.anchoredPosition = folded ? ToggleFolded : ToggleShown;
            }
        }
    }
}
