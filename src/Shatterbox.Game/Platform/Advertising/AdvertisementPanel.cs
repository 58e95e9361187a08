using System.Globalization;
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Game.Platform.Advertising;

/// <summary>A simulated advertisement on screen: a full-window panel on the topmost canvas that says what
/// it is and counts down in real time. It takes every pointer event, so nothing behind it can be clicked.
/// An interstitial closes itself when the count reaches 0; a rewarded one then pays and closes, and its
/// close button ends it early without the reward. It survives scene loads. Created and owned by
/// <see cref="Advertisements"/>; main thread only.</summary>
public sealed class AdvertisementPanel : Component
{
    /// <summary>Above every canvas of the game (the drag canvas is at 100).</summary>
    public const int SortingOrder = 30000;

    private static readonly Color backdropColor = new(0.03f, 0.04f, 0.07f, 0.97f);
    private static readonly Color cardColor = new(0.13f, 0.15f, 0.21f, 1f);
    private static readonly Color bodyColor = new(0.86f, 0.88f, 0.93f, 1f);
    private static readonly Color countdownColor = new(1f, 0.8f, 0.32f, 1f);
    private static readonly Color closeColor = new(0.72f, 0.22f, 0.22f, 1f);

    private AdvertisementKind kind;
    private float seconds;
    private double openedAt;
    private int shownSeconds = -1;
    private bool closed;
    private LocalizedText? countdown;

    internal Action? OnRewarded { get; private set; }

    internal Action? OnClosed { get; private set; }

    public AdvertisementKind Kind => kind;

    /// <summary>Real seconds left on the countdown.</summary>
    public float SecondsLeft => (float)Math.Max(0, seconds - (GameTime.unscaledTimeAsDouble - openedAt));

    /// <summary>The close button of a rewarded advertisement; null on an interstitial.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>Ends a rewarded advertisement before its end: no reward. The close button calls it.</summary>
    public void Close() => Finish(completed: false);

    internal static AdvertisementPanel Create(AdvertisementKind kind, float seconds, Action? onRewarded, Action? onClosed)
    {
        var root = new GameObject(kind == AdvertisementKind.Rewarded ? "Rewarded Advertisement" : "Interstitial Advertisement");
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;

        var panel = root.AddComponent<AdvertisementPanel>();
        panel.kind = kind;
        panel.seconds = seconds;
        panel.openedAt = GameTime.unscaledTimeAsDouble;
        panel.OnRewarded = onRewarded;
        panel.OnClosed = onClosed;

        var backdrop = Child(root.transform, "Backdrop").AddComponent<Image>();
        backdrop.color = backdropColor;
        backdrop.rectTransform.FillParent();

        bool rewarded = kind == AdvertisementKind.Rewarded;
        var card = Child(backdrop.transform, "Card").AddComponent<Image>();
        card.color = cardColor;
        card.cornerRadius = 14f;
        card.rectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(820f, rewarded ? 420f : 320f));

        Label(card.transform, "Title", rewarded ? Phrases.AdRewardedTitle : Phrases.AdInterstitialTitle, 46, Color.White, 40f, 64f);
        Label(card.transform, "Body", rewarded ? Phrases.AdRewardedBody : Phrases.AdInterstitialBody, 26, bodyColor, 128f, 80f);
        panel.countdown = Label(card.transform, "Countdown", rewarded ? Phrases.AdRewardIn : Phrases.AdClosesIn, 36, countdownColor, 222f, 52f);
        if (rewarded) panel.CloseButton = CloseButtonOn(card.transform, panel);
        panel.ShowCountdown();
        return panel;
    }

    protected override void Update()
    {
        Advertisements.Hold(this);
        if (SecondsLeft <= 0f)
        {
            Finish(completed: true);
            return;
        }
        ShowCountdown();
    }

    // Late in the frame as well, so a time scale set in Update does not run the next frame.
    protected override void LateUpdate() => Advertisements.Hold(this);

    protected override void OnDestroy()
    {
        if (closed) return;
        closed = true;
        Advertisements.Closed(this, completed: false, notify: false);
    }

    /// <summary>Removes the panel without callbacks (the services start over).</summary>
    internal void Abandon()
    {
        if (closed) return;
        closed = true;
        Advertisements.Closed(this, completed: false, notify: false);
        gameObject.SetActive(false);
        SceneObject.Destroy(gameObject);
    }

    private void Finish(bool completed)
    {
        if (closed) return;
        closed = true;
        // Gone from this frame's drawing and hit tests; removed at the end of the frame.
        gameObject.SetActive(false);
        SceneObject.Destroy(gameObject);
        Advertisements.Closed(this, completed, notify: true);
    }

    private void ShowCountdown()
    {
        int whole = (int)MathF.Ceiling(SecondsLeft);
        if (whole == shownSeconds || countdown is null) return;
        shownSeconds = whole;
        countdown.SetArguments(whole.ToString(CultureInfo.InvariantCulture));
    }

    private static LocalizedText Label(Transform parent, string name, string phrase, int fontSize, Color color, float top, float height)
    {
        var go = Child(parent, name);
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        var rect = text.rectTransform;
        rect.anchorMin = new Vector2(0f, 0f);
        rect.anchorMax = new Vector2(1f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.sizeDelta = new Vector2(-60f, height);
        rect.anchoredPosition = new Vector2(0f, top);
        var localized = go.AddComponent<LocalizedText>();
        localized.SetPhrase(phrase);
        return localized;
    }

    private static Button CloseButtonOn(Transform card, AdvertisementPanel panel)
    {
        var go = Child(card, "Close");
        var image = go.AddComponent<Image>();
        image.color = closeColor;
        image.cornerRadius = 8f;
        image.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(420f, 64f));
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(panel.Close);
        var caption = Child(go.transform, "Text").AddComponent<Text>();
        caption.fontSize = 26;
        caption.color = Color.White;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.raycastTarget = false;
        caption.rectTransform.FillParent();
        caption.gameObject.AddComponent<LocalizedText>().SetPhrase(Phrases.AdClose);
        return button;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
