using System.Globalization;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Score;

/// <summary>Keeps the player's points, shows them and stores every change at once, with write-through,
/// under <see cref="ScoreKey"/> in the publishing services' preferences. The last ScoreControl created is
/// <see cref="Instance"/>; components fetch it when they start and keep it. A rewarded advertisement
/// (<see cref="ShowRewarded"/>) pays <see cref="RewardedPoints"/>. Main thread only; needs the publishing
/// services running (<see cref="PublishingSdk.Initialize"/>) from its start on.</summary>
public sealed class ScoreControl : Component
{
    public const string ScoreKey = "score";

    /// <summary>What a rewarded advertisement watched to the end pays.</summary>
    public const int RewardedPoints = 5000;

    /// <summary>Logged when no rewarded advertisement can be shown.</summary>
    public const string NotReadyMessage = "Rewarded ad is not ready.";

    /// <summary>The ScoreControl created last (a later one replaces an earlier one), or null.</summary>
    public static ScoreControl? Instance { get; private set; }

    /// <summary>Current points.</summary>
    public int score;

    /// <summary>Shows <see cref="score"/> in decimal; may be left empty.</summary>
    public Text? scoreText;

    /// <summary>Raised with the new total whenever the shown value changes: at start and after every
    /// change. Displays that word the total their own way bind here.</summary>
    public event Action<int>? onScoreChanged;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        var preferences = PublishingSdk.Preferences;
        if (preferences.HasKey(ScoreKey))
        {
            score = preferences.GetInt(ScoreKey, 0);
            Show();
        }
        else
        {
            // First launch: the stored value exists from now on.
            score = 0;
            Show();
            preferences.SetInt(ScoreKey, 0, writeThrough: true);
        }
    }

    /// <summary>Adds <paramref name="scoreToAdd"/> (1 per hit and per fragment, 5000 per rewarded
    /// advertisement), shows and stores the new total at once.</summary>
    public void AddScore(int scoreToAdd) => Change(scoreToAdd);

    /// <summary>Subtracts <paramref name="scoreToSubtract"/>, shows and stores the new total at once.
    /// There is no lower bound; the shop checks the price first.</summary>
    public void SubtractScore(int scoreToSubtract) => Change(-(long)scoreToSubtract);

    /// <summary>Bound to the rewarded-video button; <paramref name="idOrTag"/> is not used. Asks for a
    /// rewarded advertisement that pays through <see cref="OnRewarded"/>; when none can be shown,
    /// <see cref="OnNotReady"/> comes instead.</summary>
    public void ShowRewarded(string idOrTag) => PublishingSdk.ShowRewarded(OnRewarded, OnNotReady);

    /// <summary>The reward of an advertisement watched to the end, with the reward sound.</summary>
    public void OnRewarded()
    {
        AddScore(RewardedPoints);
        InterfaceSounds.Play(InterfaceSound.Reward);
    }

    /// <summary>No rewarded advertisement could be shown: logged, and the refusal sound played.</summary>
    public void OnNotReady()
    {
        Log.Info(NotReadyMessage);
        InterfaceSounds.Play(InterfaceSound.Denied);
    }

    private void Change(long delta)
    {
        FrameThread.Assert("ScoreControl");
        // Saturate instead of wrapping: a huge total must not turn into a debt.
        score = (int)Math.Clamp(score + delta, int.MinValue, int.MaxValue);
        Show();
        PublishingSdk.Preferences.SetInt(ScoreKey, score, writeThrough: true);
    }

    private void Show()
    {
        if (scoreText is { isDestroyed: false } text) text.text = score.ToString(CultureInfo.InvariantCulture);
        onScoreChanged?.Invoke(score);
    }
}
