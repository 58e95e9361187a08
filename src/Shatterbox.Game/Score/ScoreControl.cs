using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;

namespace Shatterbox.Game.Score;

/// <summary>Keeps the player's points, shows them and stores every change at once under
/// <see cref="ScoreKey"/>. The last ScoreControl created is <see cref="Instance"/>; components fetch
/// it when they start and keep it. Main thread only; needs an open <see cref="Preferences"/> store.</summary>
public sealed class ScoreControl : Component
{
    public const string ScoreKey = "score";

    /// <summary>The ScoreControl created last (a later one replaces an earlier one), or null.</summary>
    public static ScoreControl? Instance { get; private set; }

    /// <summary>Current points.</summary>
    public int score;

    /// <summary>Raised with the new total whenever the shown value changes: at start and after every
    /// change. The display binds here.</summary>
    public event Action<int>? onScoreChanged;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (Preferences.HasKey(ScoreKey))
        {
            score = Preferences.GetInt(ScoreKey, 0);
            Show();
        }
        else
        {
            // First launch: the stored value exists from now on.
            score = 0;
            Show();
            Preferences.SetInt(ScoreKey, 0);
        }
    }

    /// <summary>Adds <paramref name="scoreToAdd"/> (1 per hit and per fragment, 5000 per rewarded
    /// advertisement), shows and stores the new total at once.</summary>
    public void AddScore(int scoreToAdd) => Change(scoreToAdd);

    /// <summary>Subtracts <paramref name="scoreToSubtract"/>, shows and stores the new total at once.
    /// There is no lower bound; the shop checks the price first.</summary>
    public void SubtractScore(int scoreToSubtract) => Change(-(long)scoreToSubtract);

    private void Change(long delta)
    {
        FrameThread.Assert("ScoreControl");
        // Saturate instead of wrapping: a huge total must not turn into a debt.
        score = (int)Math.Clamp(score + delta, int.MinValue, int.MaxValue);
        Show();
        Preferences.SetInt(ScoreKey, score);
    }

    private void Show() => onScoreChanged?.Invoke(score);
}
