using System.Globalization;
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Score;

namespace Shatterbox.Scenes;

/// <summary>Shows what the points just went up by, "+N" under the points total: the gains of a moment are
/// added up (a burst of hits and its fragments reads as one growing number), the text stays while points
/// keep coming and then rises a little and fades out. The total itself swells for an instant with each
/// gain, and the crosshair flashes. Runs on game time, so it stands still while the game is paused.
/// Losses (purchases) show nothing. Main thread only.</summary>
internal sealed class PointsGain : Component
{
    /// <summary>Seconds a gain stays fully shown after the last point came in.</summary>
    public const float HoldSeconds = 0.8f;

    /// <summary>Seconds it then takes to fade out.</summary>
    public const float FadeSeconds = 0.5f;

    private const float Rise = 14f, Swell = 0.18f, SwellSeconds = 0.15f;

    public ScoreControl? score;

    /// <summary>The "+N" text, hidden while nothing was gained lately.</summary>
    public Text? gainText;

    /// <summary>The total, swelled briefly by each gain.</summary>
    public Text? totalText;

    /// <summary>Flashed by each gain: the shot just fired hit something.</summary>
    public Crosshair? crosshair;

    [NonCopied] private int lastTotal;
    [NonCopied] private bool seenTotal;
    [NonCopied] private long gained;
    [NonCopied] private float sinceGain = float.PositiveInfinity;
    [NonCopied] private Vector2 restPosition;
    [NonCopied] private Color restColor;
    [NonCopied] private int restFontSize;

    /// <summary>The points added up in the gain shown now (0 when none is shown).</summary>
    public long Shown => gainText is { isDestroyed: false } text && text.gameObject.activeSelf ? gained : 0;

    protected override void Start()
    {
        if (gainText is { isDestroyed: false } text)
        {
            restPosition = text.rectTransform.anchoredPosition;
            restColor = text.color;
            text.gameObject.SetActive(false);
        }
        if (totalText is { isDestroyed: false } total) restFontSize = total.fontSize;
    }

    private void Gain(long points)
    {
        gained += points;
        if (crosshair is { isDestroyed: false } cross) cross.Flash();
        // Counted from the next frame on, so the gain's own frame shows it in full.
        sinceGain = -GameTime.deltaTime;
        if (gainText is not { isDestroyed: false } text) return;
        text.text = "+" + gained.ToString(CultureInfo.InvariantCulture);
        text.gameObject.SetActive(true);
        text.rectTransform.anchoredPosition = restPosition;
        text.color = restColor;
    }

    protected override void LateUpdate()
    {
        if (score is { isDestroyed: false } control)
        {
            // Read once a frame, after every start: the first reading is the total the level began with.
            int now = control.score;
            if (seenTotal && now > lastTotal) Gain(now - lastTotal);
            seenTotal = true;
            lastTotal = now;
        }
        if (float.IsPositiveInfinity(sinceGain)) return;
        sinceGain += GameTime.deltaTime;
        if (totalText is { isDestroyed: false } total)
        {
            float swell = sinceGain < SwellSeconds ? Swell * (1f - sinceGain / SwellSeconds) : 0f;
            total.fontSize = (int)MathF.Round(restFontSize * (1f + swell));
        }
        if (gainText is not { isDestroyed: false } text) return;
        float fade = Math.Clamp((sinceGain - HoldSeconds) / FadeSeconds, 0f, 1f);
        if (fade >= 1f)
        {
            text.gameObject.SetActive(false);
            text.rectTransform.anchoredPosition = restPosition;
            text.color = restColor;
            gained = 0;
            sinceGain = float.PositiveInfinity;
            return;
        }
        text.rectTransform.anchoredPosition = restPosition + new Vector2(0f, -Rise * fade);
        text.color = restColor with { a = restColor.a * (1f - fade) };
    }
}
