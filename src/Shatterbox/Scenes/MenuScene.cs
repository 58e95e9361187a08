/*
 * Builds the menu in one pass and then leaves the running to the components it attaches. Build
 * makes the score, loader and unlock services first, because the panel methods that follow capture
 * them in click listeners or write widgets into their fields; at the end it hands the finished
 * blocks to the loader. Positions are canvas units, y down, inside a centred 1280×720 frame, and
 * sizes repeated in neighbouring methods have to change together. Whether a level is playable is
 * read from SceneManager during the build, so the levels must be registered beforehand. The icon
 * cache is static and outlives a build.
 */
using System.Globalization;
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Adaptation;
using Shatterbox.Game.Cameras;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Menu;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Settings;
using Shatterbox.Game.Shop;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>The main menu: the title and the points along the top; the
/// level buttons, the two event levels behind their locks, the sound switch, the language choice and (on
/// the Yandex Games portal) the social buttons on the left; the shop with the rewarded video for points
/// under it on the right; all over a village
/// seen from a slowly circling camera. A level button loads "Level" + number in the background behind
/// the loading panel, and Next starts it. A level whose scene is not registered shows locked and
/// "coming soon" and cannot be loaded; so does an unlocked event level without its scene.</summary>
internal static class MenuScene
{
    /// <summary>The numbered levels shown, in order.</summary>
    public static readonly IReadOnlyList<int> Levels = [1, 2, 3, 4];

    /// <summary>The level numbers of event level 1 and event level 2.</summary>
    public static readonly IReadOnlyList<int> EventLevels = [5, 6];

    public const string GroupUrl = "https://vk.com/shatterbox_game";
    public const string MoreGamesUrl = "https://yandex.ru/games/developer?name=Shatterbox";

    /// <summary>The layout's reference area; <see cref="CanvasFit"/> keeps it on screen.</summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>
    /// Top is where the level list and the shop begin. It clears the title, which ends at 20 + 72 =
    /// 92, and the points plate, which ends at 26 + 58 = 84.
    /// </summary>
    private const float Margin = 28f, Top = 110f, LeftWidth = 400f;
    /// <summary>
    /// Two cells fit side by side in LeftWidth: 14 + 182 + 12 + 182 = 390 of 400. A wider cell
    /// needs a wider panel.
    /// </summary>
    private static readonly Vector2 levelCell = new(182f, 76f);

    private static readonly Color titleColor = new(1f, 0.83f, 0.32f, 1f);
    private static readonly Color shadowColor = new(0.05f, 0.05f, 0.08f, 0.75f);
    private static readonly Color pointsColor = new(1f, 0.84f, 0.35f, 1f);
    private static readonly Color rewardColor = new(0.2f, 0.62f, 0.36f, 1f);
    private static readonly Color notLoadedColor = new(0.34f, 0.36f, 0.4f, 0.94f);
    private static readonly Color lockedColor = new(0.2f, 0.22f, 0.27f, 1f);
    private static readonly Color eventColor = new(0.5f, 0.3f, 0.72f, 1f);
    private static readonly Color lockColor = new(0.13f, 0.14f, 0.19f, 1f);
    private static readonly Color dimText = new(0.72f, 0.74f, 0.8f, 1f);
    private static readonly Color overlayColor = new(0.04f, 0.05f, 0.08f, 0.86f);
    private static readonly Color barColor = new(0.26f, 0.28f, 0.34f, 1f);

    // Icons are drawn from the models once per run; a model that failed is tried again next time.
    private static readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);

    /// <summary>The parts of a built menu that the tests work with.</summary>
    internal sealed record Parts(
        AsyncLoadLevel Loader, UnlockLevelEvent Unlocks, ScoreControl Score, ShopManager Shop, AudioControl Audio,
        Button RewardButton, RewardAdIndicator RewardIndicator, LanguageChoice Languages,
        IReadOnlyDictionary<int, Button> LevelButtons, IReadOnlyList<Button> EventButtons, IReadOnlyList<Button> SocialButtons,
        Button NextButton, Button QuitButton);

    /// <summary>
    /// Drops the parts, for a caller that just needs the scene to exist.
    /// </summary>
    public static void Build() => Build(StreamingAssetsArchive.Default);

    /// <summary>
    /// The services are created before the panels because the panel methods take them as arguments.
    /// Loose objects such as the score and the loader stay outside the canvas, so they do not
    /// depend on a panel being active.
    /// </summary>
    public static Parts Build(StreamingAssetsArchive archive)
    {
        var manager = GameVoxels.Manager(archive);
        Background(manager);

        new GameObject("ADS Control").AddComponent<ADSControll>();
        // MenuCursor goes through CursorControll.Instance in its Start, so both sit on one object
        // and the controller is added first.
        var cursor = new GameObject("Cursor Control");
        cursor.AddComponent<CursorControll>();
        cursor.AddComponent<MenuCursor>();
        var score = new GameObject("Score").AddComponent<ScoreControl>();

        var canvas = DemoUi.Canvas();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        // CanvasFit works on the scaler that DemoUi.Canvas has already put on the canvas, so it is
        // looked up here instead of being added a second time.
        canvas.gameObject.AddComponent<CanvasFit>().scaler = canvas.GetComponent<CanvasScaler>();
        // The menu blocks hang from this centred frame of the reference size, not from the canvas.
        // Their fixed positions therefore hold together when the window has another shape than
        // 16:9.
        var frame = Child(canvas.transform, "Menu");
        frame.AddComponent<UIRect>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Reference);

        var loader = new GameObject("Level Loader").AddComponent<AsyncLoadLevel>();
        var unlocks = new GameObject("Event Levels").AddComponent<UnlockLevelEvent>();

        var title = Title(frame.transform);
        var (pointsPlate, rewardButton, indicator) = PointsAndReward(frame.transform, score);
        var (levels, levelButtons, eventButtons) = LevelsPanel(frame.transform, loader, unlocks);
        var (settings, audio, languages) = SettingsPanel(frame.transform);
        var (social, socialButtons) = SocialRow(frame.transform, loader);
        var quit = QuitButton(frame.transform);
        // The shop's right edge lands on 1280 - 28 = 1252, in line with the points plate and the
        // reward button. The shop asks for its pictures by model path, and the lambda adds the
        // manager that Icon needs to draw them.
        var shop = ShopPanel.Build(frame.transform, score, new Vector2(Reference.X - Margin - ShopPanelWidth, Top),
            path => Icon(manager, path));
        // Parented to the canvas and made after the frame, so its overlay can fill the whole
        // window and lie over the menu.
        var nextButton = LoadingPanel(canvas.transform, loader);

        // These are the menu's blocks as the loader knows them. The loading panel is left out
        // because the loader holds it separately as panelLoad. A new block placed directly in the
        // frame has to be added here as well.
        loader.allUI = [title, pointsPlate, rewardButton.gameObject, levels, settings, social, shop.gameObject, quit.gameObject];
        // The same social buttons go to two owners, the loader and the SocialButtonControl, as
        // separate lists. The control sits on the row, which stays active here while its buttons
        // start inactive.
        loader.socialButton = [.. socialButtons.Select(static b => b.gameObject)];
        social.AddComponent<SocialButtonControl>().buttons = [.. socialButtons.Select(static b => b.gameObject)];

        return new Parts(loader, unlocks, score, shop, audio, rewardButton, indicator, languages, levelButtons, eventButtons,
            socialButtons, nextButton, quit);
    }

    /// <summary>The phrase that names level <paramref name="number"/>: an event level by its event
    /// number, any other by its level number (see <see cref="LevelLabel"/>).</summary>
    public static string LevelPhrase(int number) => EventIndex(number) > 0 ? Phrases.EventLevelNumber : Phrases.LevelNumber;

    /// <summary>The number in the name of level <paramref name="number"/>.</summary>
    public static string LevelLabel(int number)
    {
        // Event levels are counted from 1 again: level 6 has event index 2 and is labelled "2",
        // while level 3 has index 0 and keeps "3". LevelPhrase makes the same test, so phrase and
        // number agree; LoadingProgress uses the pair to name the level being loaded.
        int eventIndex = EventIndex(number);
        return (eventIndex > 0 ? eventIndex : number).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Read from ShopPanel instead of repeated here, so the shop's position and the reward button
    /// below it follow a change of the panel's size.
    /// </summary>
    private static float ShopPanelWidth => ShopPanel.Size.X;

    private static float ShopPanelHeight => ShopPanel.Size.Y;

    private static int EventIndex(int number)
    {
        // The result is the position plus one, which leaves 0 free to mean "not an event level".
        // With the levels 5 and 6, 5 gives 1, 6 gives 2 and 4 gives 0.
        for (int i = 0; i < EventLevels.Count; i++)
        {
            if (EventLevels[i] == number) return i + 1;
        }
        return 0;
    }

    private static Sprite? Icon(VoxelManager manager, string path)
    {
        // The path alone is the key, so an icon drawn through one manager is reused when the menu
        // is built again with another. A null result is returned but not stored, which is what
        // lets a later call try again.
        if (icons.TryGetValue(path, out var known)) return known;
        var icon = ItemIcon.Load(manager, path);
        if (icon is not null) icons[path] = icon;
        return icon;
    }

    /// <summary>Sun, grass, a tower, a house, a statue, crates, a lamp post and a barrel, and the circling camera.</summary>
    private static void Background(VoxelManager manager)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>().shadowDistance = 60f;
        DemoParts.Ground(300f, new Color(0.42f, 0.58f, 0.33f));

        // The tower stands where the camera looks, so its top shows above the panels from every side.
        Model(manager, "buildings/tower", Vector3.Zero, 0f, RangeScene.VoxelSize);
        Model(manager, "buildings/house_small", new Vector3(-7.5f, 0f, 2f), 20f, RangeScene.VoxelSize);
        Model(manager, "statues/figure", new Vector3(6.5f, 0f, 3f), -25f, 0.08f);
        Model(manager, "props/crates", new Vector3(3f, 0f, -5f), 10f, 0.06f);
        Model(manager, "props/lamp_post", new Vector3(-3f, 0f, 4.5f), 0f, 0.06f);
        Model(manager, "props/barrel", new Vector3(3.5f, 0f, 4f), 0f, 0.05f);

        // The tag marks this as the scene's main camera. The orbit is centred on a point 3 units
        // above the origin, where the tower stands, so the tower stays in the middle while the
        // camera circles.
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.55f, 0.73f, 0.92f);
        var orbit = cameraObject.AddComponent<OrbitingCamera>();
        orbit.target = new Vector3(0f, 3f, 0f);
        orbit.distance = 17f;
        orbit.height = 5f;
        orbit.speed = 4f;
        orbit.angle = 20f;
    }

    /// <summary>
    /// Scale and pivot are set before QuickSetup, so the set-up finds them in place; the provider
    /// that names the model file comes after it. The pivot is the middle of the base (0.5 across, 0
    /// up, 0.5 deep), so a position with y = 0 stands the model on the ground and yaw turns it
    /// about its own centre.
    /// </summary>
    private static void Model(VoxelManager manager, string path, Vector3 position, float yaw, float voxelSize)
    {
        var root = new GameObject(path);
        root.transform.position = position;
        root.transform.rotation = Rotations.Euler(0f, yaw, 0f);
        var voxels = root.AddComponent<VoxelObjBase>();
        voxels.objectScale = voxelSize;
        voxels.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        voxels.QuickSetup(manager);
        root.AddComponent<VoxFileDataProvider>().modelPath = path;
    }

    private static GameObject Title(Transform frame)
    {
        var title = Child(frame, "Title");
        title.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, 20f), new Vector2(560f, 72f));
        // The shadow is the same phrase at the same size, shifted by 3 units right and down. It is
        // created before the bright text so that it lies beneath, and both go through Words, so a
        // language change keeps them identical.
        var shadow = Words(title.transform, "Shadow", Phrases.MenuTitle, 56, TextAnchor.MiddleLeft, shadowColor);
        shadow.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(3f, 3f), new Vector2(560f, 72f));
        var words = Words(title.transform, "Text", Phrases.MenuTitle, 56, TextAnchor.MiddleLeft, titleColor);
        words.rectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(560f, 72f));
        return title;
    }

    /// <summary>
    /// Besides building the widgets, this connects them: the score receives the text it writes its
    /// total to, and the indicator receives the cover and the text for the state of the video.
    /// </summary>
    private static (GameObject Plate, Button Reward, RewardAdIndicator Indicator) PointsAndReward(Transform frame, ScoreControl score)
    {
        const float height = 58f, pointsWidth = 250f, rewardWidth = 370f;
        var plate = Child(frame, "Points");
        var background = plate.AddComponent<Image>();
        background.color = DemoUi.PanelColor;
        background.cornerRadius = 8f;
        background.raycastTarget = false;
        // Anchor and pivot are both the top right corner, so the offset is measured from the
        // frame's right edge and a negative x moves the plate inwards.
        background.rectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-Margin, 26f), new Vector2(pointsWidth, height));
        var caption = Words(plate.transform, "Caption", Phrases.Points, 18, TextAnchor.MiddleLeft, dimText);
        caption.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(100f, height));
        // A plain Text instead of Words: the number comes from the score, and a localized text
        // would tie it to a phrase.
        var value = Child(plate.transform, "Value").AddComponent<Text>();
        value.fontSize = 30;
        value.color = pointsColor;
        value.alignment = TextAnchor.MiddleRight;
        value.wordWrap = false;
        value.raycastTarget = false;
        value.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(pointsWidth - 110f, height));
        score.scoreText = value;

        var rewardObject = Child(frame, "Rewarded Video");
        var image = rewardObject.AddComponent<Image>();
        image.color = rewardColor;
        image.cornerRadius = 8f;
        // Under the shop: the points it pays are spent there.
        image.rectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-Margin, Top + ShopPanelHeight + 12f), new Vector2(rewardWidth, height));
        var button = rewardObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => score.ShowRewarded(""));
        // Under the icon and the words, so the button greys out while they stay readable.
        var notLoaded = Child(rewardObject.transform, "Video Not Loaded");
        // The cover fills the button but lets the pointer through, so it changes how the button
        // looks and not whether a click reaches it.
        var plateImage = notLoaded.AddComponent<Image>();
        plateImage.color = notLoadedColor;
        plateImage.cornerRadius = 8f;
        plateImage.raycastTarget = false;
        plateImage.rectTransform.FillParent();
        Picture(rewardObject.transform, "Icon", MenuIcons.Play, new Vector2(10f, 9f), new Vector2(40f, 40f), Color.White);
        // Also a plain Text, because RewardAdIndicator is given it to write to. It starts at 54,
        // past the icon that ends at 50, and is 370 - 62 = 308 wide, which leaves 8 units at the
        // right edge.
        var words = Child(rewardObject.transform, "Text").AddComponent<Text>();
        words.fontSize = 18;
        words.color = Color.White;
        words.alignment = TextAnchor.MiddleCenter;
        words.raycastTarget = false;
        words.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(54f, 0f), new Vector2(rewardWidth - 62f, height));
        var indicator = rewardObject.AddComponent<RewardAdIndicator>();
        indicator.videoNotLoaded = notLoaded;
        indicator.rewardText = words;
        return (plate, button, indicator);
    }

    private static (GameObject Panel, Dictionary<int, Button> Levels, List<Button> Events) LevelsPanel(Transform frame, AsyncLoadLevel loader, UnlockLevelEvent unlocks)
    {
        const float spacing = 12f, heading = 44f;
        // Rounds up to whole rows of two: six levels give (6 + 1) / 2 = 3, and five would give 3
        // as well. The panel is then 12 + 44 + 3 × 88 = 320 high, and the last row ends at 308,
        // leaving a gap of 12 below it.
        int rows = (Levels.Count + EventLevels.Count + 1) / 2;
        var panel = Panel(frame, "Levels", new Vector2(Margin, Top), new Vector2(LeftWidth, 12f + heading + rows * (levelCell.Y + spacing)));
        var title = Words(panel.transform, "Title", Phrases.MenuLevels, 24, TextAnchor.MiddleLeft, DemoUi.LightText);
        title.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f, 10f), new Vector2(LeftWidth - 28f, 34f));

        var buttons = new Dictionary<int, Button>();
        var events = new List<Button>();
        int cell = 0;
        // Hands out the grid cells from left to right and then down, moving on by one with each
        // call. The remainder picks the column and the integer division the row: cell 0 is at (14,
        // 56), cell 1 at (208, 56), cell 2 at (14, 144) and cell 5 at (208, 232). Numbered and
        // event levels share the counter, so the events continue where the numbered levels stop.
        Vector2 Next()
        {
            var at = new Vector2(14f + cell % 2 * (levelCell.X + spacing), 12f + heading + cell / 2 * (levelCell.Y + spacing));
            cell++;
            return at;
        }
        foreach (int number in Levels)
        {
            // Asked once, while the menu is built: a scene registered later does not unlock its
            // button until the menu is built again.
            bool playable = SceneManager.IsRegistered(AsyncLoadLevel.LevelSceneName(number));
            buttons[number] = LevelButton(panel.transform, $"Level {number}", Next(), playable ? DemoUi.ButtonColor : lockedColor,
                Phrases.LevelNumber, LevelLabel(number), playable ? Phrases.LevelName(number) : Phrases.LevelComingSoon, playable, () => loader.StartLoad(number));
        }
        for (int i = 0; i < EventLevels.Count; i++)
        {
            // Two numbers are in use here. The level number (5) names the scene and starts the
            // load, while the event number (1) names the lock and asks for its reward. Both are
            // declared inside the loop so that each listener keeps its own values; a listener that
            // captured i would see its final value.
            int number = EventLevels[i], eventNumber = i + 1;
            bool playable = SceneManager.IsRegistered(AsyncLoadLevel.LevelSceneName(number));
            // Taken once and used for both the button and its lock. A second call to Next would
            // put the lock on the following cell.
            var at = Next();
            var button = LevelButton(panel.transform, $"Event {eventNumber}", at, playable ? eventColor : lockedColor,
                Phrases.EventLevelNumber, LevelLabel(number), playable ? Phrases.LevelName(number) : Phrases.LevelUnlockedSoon, playable,
                () => loader.StartLoad(number));
            events.Add(button);
            // Made after the button so that it covers it, and made whether or not the scene
            // exists. Under the lock of a missing level lies a greyed button that cannot be
            // pressed.
            var eventLock = EventLock(panel.transform, eventNumber, at, () => unlocks.ShowReward(eventNumber));
            // The unlock service has one field for each of the two event levels, and event numbers
            // other than 1 go to the second. A longer EventLevels list needs more fields and cases
            // here.
            if (eventNumber == 1) unlocks.event1Lock = eventLock;
            else unlocks.event2Lock = eventLock;
        }
        return (panel, buttons, events);
    }

    /// <summary>A level's button; not <paramref name="playable"/>, it is greyed, marked by a padlock and
    /// does not react.</summary>
    private static Button LevelButton(Transform parent, string name, Vector2 at, Color color, string phrase, string number,
        string? note, bool playable, Action onClick)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = 6f;
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, at, levelCell);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        // The listener is attached in both cases, so this flag is what keeps a level without a
        // scene from being started.
        button.interactable = playable;
        button.onClick.AddListener(onClick);
        // Without a note the caption is centred in the full cell height of 76. With one it moves
        // up to 10–40, and the note takes 42–66 below it.
        float captionTop = note is null ? 0f : 10f, captionHeight = note is null ? levelCell.Y : 30f;
        var caption = Words(go.transform, "Text", phrase, 22, TextAnchor.MiddleCenter, playable ? Color.White : dimText, number);
        caption.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(8f, captionTop), new Vector2(levelCell.X - 16f, captionHeight));
        if (note is not null)
        {
            var words = Words(go.transform, "Note", note, 14, TextAnchor.MiddleCenter, playable ? DemoUi.LightText : dimText);
            words.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(8f, 42f), new Vector2(levelCell.X - 16f, 24f));
        }
        if (!playable) Picture(go.transform, "Padlock", MenuIcons.Padlock, new Vector2(levelCell.X - 30f, 6f), new Vector2(24f, 24f), dimText);
        return button;
    }

    /// <summary>The lock over an event level's button: it covers the button and asks for the rewarded
    /// video that unlocks the level.</summary>
    private static GameObject EventLock(Transform parent, int eventNumber, Vector2 at, Action onClick)
    {
        var go = Child(parent, $"Event {eventNumber} Lock");
        var image = go.AddComponent<Image>();
        image.color = lockColor;
        image.cornerRadius = 6f;
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, at, levelCell);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var caption = Words(go.transform, "Text", Phrases.EventLevelNumber, 20, TextAnchor.MiddleLeft, titleColor,
            eventNumber.ToString(CultureInfo.InvariantCulture));
        // The caption is 182 - 48 = 134 wide and ends at 146, exactly where the padlock begins, so
        // the two do not overlap.
        caption.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(12f, 6f), new Vector2(levelCell.X - 48f, 28f));
        var note = Words(go.transform, "Note", Phrases.EventUnlock, 13, TextAnchor.UpperLeft, DemoUi.LightText);
        note.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(12f, 36f), new Vector2(levelCell.X - 20f, 36f));
        Picture(go.transform, "Padlock", MenuIcons.Padlock, new Vector2(levelCell.X - 36f, 6f), new Vector2(28f, 28f), titleColor);
        return go;
    }

    private static (GameObject Panel, AudioControl Audio, LanguageChoice Languages) SettingsPanel(Transform frame)
    {
        const float height = 164f, inner = LeftWidth - 28f;
        // The bottom of the levels panel plus a gap of 12: 110 + 12 + 44 + 3 × 88 + 12 = 442. The
        // 3 is the row count that LevelsPanel works out from the level lists; when a level more
        // adds a row, it must change here and in BelowSettings. BelowSettings also repeats the
        // height of 164.
        float top = Top + 12f + 44f + 3 * (levelCell.Y + 12f) + 12f;
        var panel = Panel(frame, "Settings", new Vector2(Margin, top), new Vector2(LeftWidth, height));

        var soundObject = Child(panel.transform, "Sound");
        var soundImage = soundObject.AddComponent<Image>();
        soundImage.color = DemoUi.ButtonColor;
        soundImage.cornerRadius = 6f;
        soundImage.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f, 14f), new Vector2(inner, 50f));
        var soundButton = soundObject.AddComponent<Button>();
        soundButton.targetGraphic = soundImage;
        var picture = Picture(soundObject.transform, "Icon", MenuIcons.SoundOn, new Vector2(12f, 5f), new Vector2(40f, 40f), Color.White);
        var soundWords = Words(soundObject.transform, "Text", Phrases.SoundOn, 20, TextAnchor.MiddleLeft, Color.White);
        soundWords.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(64f, 0f), new Vector2(inner - 76f, 50f));
        // The audio control gets both pictures, the image that shows them and the localized text,
        // so it can switch icon and wording together. The button starts out with the "on" pair.
        var audio = soundObject.AddComponent<AudioControl>();
        audio.audioOn = MenuIcons.SoundOn;
        audio.audioOff = MenuIcons.SoundOff;
        audio.audioButton = picture;
        audio.audioText = soundWords.GetComponent<LocalizedText>();
        soundButton.onClick.AddListener(audio.ToggleSound);

        var label = Words(panel.transform, "Language", Phrases.MenuLanguage, 18, TextAnchor.MiddleLeft, dimText);
        label.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f, 74f), new Vector2(inner, 26f));
        var choice = panel.AddComponent<LanguageChoice>();
        (string Language, string Phrase)[] languages =
        [
            (LocalizationSetting.LanguageName(Game.Platform.PlatformLanguage.English), Phrases.LanguageEnglish),
            (LocalizationSetting.LanguageName(Game.Platform.PlatformLanguage.Russian), Phrases.LanguageRussian),
            (LocalizationSetting.LanguageName(Game.Platform.PlatformLanguage.Turkish), Phrases.LanguageTurkish),
        ];
        const float gap = 10f;
        // Shares out the width left after the gaps: (372 - 2 × 10) / 3 is about 117.3, so the
        // buttons start at about 14, 141.3 and 268.7. Another language narrows them instead of
        // running out of the panel.
        float width = (inner - gap * (languages.Length - 1)) / languages.Length;
        for (int i = 0; i < languages.Length; i++)
        {
            // The pair is declared inside the loop, so each click listener keeps its own language.
            var (language, phrase) = languages[i];
            var go = Child(panel.transform, language);
            var image = go.AddComponent<Image>();
            image.color = DemoUi.ButtonColor;
            image.cornerRadius = 6f;
            image.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f + i * (width + gap), 104f), new Vector2(width, 44f));
            var button = go.AddComponent<Button>();
            button.targetGraphic = image;
            button.onClick.AddListener(() => choice.Choose(language));
            Words(go.transform, "Text", phrase, 18, TextAnchor.MiddleCenter, Color.White).rectTransform.FillParent();
            // The choice also keeps the language with its button. The name stored here is the one
            // the click passes to Choose, so the two can be matched.
            choice.options.Add((language, button));
        }
        return (panel, audio, choice);
    }

    /// <summary>The portal's social buttons under the settings; the row's buttons start hidden and the
    /// platform decides whether they show.</summary>
    /// <summary>Below the settings, where the portals' social buttons go: the game's own window has
    /// nothing else to end it by from the menu; a portal's page does, so it shows only on the desktop.</summary>
    private static Button QuitButton(Transform frame)
    {
        var go = Child(frame, "Quit");
        var image = go.AddComponent<Image>();
        image.color = new Color(0.55f, 0.24f, 0.24f, 1f);
        image.cornerRadius = 6f;
        // BelowSettings is 618, so the button ends at 666, inside the 720 of the frame. It has the
        // place and the width of the first social button, (400 - 12) / 2 = 194, so the two must
        // not be visible at the same time.
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, BelowSettings), new Vector2((LeftWidth - 12f) / 2f, 48f));
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(Application.Quit);
        Words(go.transform, "Text", Phrases.QuitGame, 18, TextAnchor.MiddleCenter, Color.White).rectTransform.FillParent();
        // The button is built on every platform and merely switched off on a portal, so Parts and
        // the loader's list hold a valid object in both cases.
        go.SetActive(PublishingSdk.Platform == GamePlatform.None);
        return button;
    }

    /// <summary>The top of the row below the settings panel.</summary>
    private static float BelowSettings => Top + 12f + 44f + 3 * (levelCell.Y + 12f) + 12f + 164f + 12f;

    private static (GameObject Row, List<Button> Buttons) SocialRow(Transform frame, AsyncLoadLevel loader)
    {
        float top = BelowSettings;
        var row = Child(frame, "Social");
        row.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(Margin, top), new Vector2(LeftWidth, 48f));
        var buttons = new List<Button>();
        (string Phrase, string Url)[] links = [(Phrases.SocialGroup, GroupUrl), (Phrases.SocialMoreGames, MoreGamesUrl)];
        // Two links give buttons of 194 units at x = 0 and x = 206, measured from the row and not
        // from the frame.
        float width = (LeftWidth - 12f) / links.Length;
        for (int i = 0; i < links.Length; i++)
        {
            // Declared inside the loop, so each listener opens its own address.
            var (phrase, url) = links[i];
            var go = Child(row.transform, phrase);
            var image = go.AddComponent<Image>();
            image.color = new Color(0.16f, 0.5f, 0.85f, 1f);
            image.cornerRadius = 6f;
            image.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(i * (width + 12f), 0f), new Vector2(width, 48f));
            var button = go.AddComponent<Button>();
            button.targetGraphic = image;
            button.onClick.AddListener(() => loader.OpenURL(url));
            Words(go.transform, "Text", phrase, 18, TextAnchor.MiddleCenter, Color.White).rectTransform.FillParent();
            go.SetActive(false);
            buttons.Add(button);
        }
        return (row, buttons);
    }

    /// <summary>The loading panel over the whole window: the level's name, the loading words with a
    /// progress bar, and the Next button that replaces them once the level is ready.</summary>
    private static Button LoadingPanel(Transform canvas, AsyncLoadLevel loader)
    {
        var panel = Child(canvas, "Loading");
        var overlay = panel.AddComponent<Image>();
        // Unlike the bar and the pictures, the overlay is not told to let the pointer through, so
        // it shields the menu behind it from clicks during a load.
        overlay.color = overlayColor;
        overlay.rectTransform.FillParent();

        var card = Child(panel.transform, "Card");
        var cardImage = card.AddComponent<Image>();
        cardImage.color = DemoUi.PanelColor;
        cardImage.cornerRadius = 12f;
        cardImage.rectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 250f));
        // The 1 here and in the title below are starting values. LoadingProgress replaces them
        // with the loader's level number when the panel is shown.
        var name = Words(card.transform, "Level", Phrases.LevelNumber, 38, TextAnchor.MiddleCenter, titleColor, "1");
        name.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(500f, 54f));
        var title = Words(card.transform, "Name", Phrases.LevelName(1), 20, TextAnchor.MiddleCenter, DemoUi.LightText);
        title.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 72f), new Vector2(500f, 28f));

        const float barWidth = 440f;
        // Groups the words and the bar so that the loader can switch them with one object. It
        // spans 104 to 194 on the card and the Next button 120 to 188, so they share one place and
        // are meant to be shown in turn.
        var textLoad = Child(card.transform, "Loading Text");
        textLoad.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(barWidth, 90f));
        Words(textLoad.transform, "Text", Phrases.Loading, 24, TextAnchor.MiddleCenter, DemoUi.LightText)
            .rectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(barWidth, 40f));
        var bar = Child(textLoad.transform, "Bar").AddComponent<Image>();
        bar.color = barColor;
        bar.cornerRadius = 6f;
        bar.raycastTarget = false;
        bar.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 56f), new Vector2(barWidth, 16f));
        var fill = Child(bar.transform, "Fill").AddComponent<Image>();
        fill.color = titleColor;
        fill.cornerRadius = 6f;
        fill.raycastTarget = false;
        // Starts with no width and grows from the left edge, because LoadingProgress sets the
        // width and keeps the height of 16. Half of the progress needed for readiness gives 440 ×
        // 0.5 = 220 units.
        fill.rectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0f, 16f));

        var next = Child(card.transform, "Next");
        var nextImage = next.AddComponent<Image>();
        nextImage.color = rewardColor;
        nextImage.cornerRadius = 8f;
        nextImage.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(280f, 68f));
        var nextButton = next.AddComponent<Button>();
        nextButton.targetGraphic = nextImage;
        nextButton.onClick.AddListener(loader.StartLevel);
        Words(next.transform, "Text", Phrases.Next, 28, TextAnchor.MiddleCenter, Color.White).rectTransform.FillParent();
        next.SetActive(false);

        // The fields are filled after the component is added. Should it be enabled before that,
        // its loader is still null and it returns without touching anything; showing the panel
        // later enables it again with the fields in place.
        var progress = panel.AddComponent<LoadingProgress>();
        progress.loader = loader;
        progress.levelName = name.GetComponent<LocalizedText>();
        progress.levelTitle = title.GetComponent<LocalizedText>();
        progress.fill = fill.rectTransform;
        progress.width = barWidth;

        // From here on the loader owns the display of a load: the panel, the Next button and the
        // loading words. The panel and the button are inactive at first, while the words are
        // active inside the hidden panel.
        loader.panelLoad = panel;
        loader.buttonNext = next;
        loader.textLoad = textLoad;
        panel.SetActive(false);
        return nextButton;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<Image>();
        image.color = DemoUi.PanelColor;
        image.cornerRadius = 8f;
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, position, size);
        return go;
    }

    /// <summary>
    /// Lets the pointer through, so a click on an icon reaches the button under it. The pictures
    /// from MenuIcons are white, so the colour given here is the one seen.
    /// </summary>
    private static Image Picture(Transform parent, string name, Sprite sprite, Vector2 at, Vector2 size, Color color)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, at, size);
        return image;
    }

    /// <summary>A text that shows <paramref name="phrase"/> (with <paramref name="arguments"/>) in the
    /// current language.</summary>
    private static Text Words(Transform parent, string name, string phrase, int fontSize, TextAnchor alignment, Color color, params string[] arguments)
    {
        // DemoUi.Words attaches the LocalizedText that other methods here fetch again from the
        // result. Arguments fill the phrase, such as the number of a level, and are left unset
        // when none are given.
        var text = DemoUi.Words(parent, name, phrase, fontSize, alignment);
        text.color = color;
        if (arguments.Length > 0) text.GetComponent<LocalizedText>()!.SetArguments(arguments);
        return text;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // The child keeps its local transform instead of its place in the world, so it starts at
        // the parent's origin and scale.
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
