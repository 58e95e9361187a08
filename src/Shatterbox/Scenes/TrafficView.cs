using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Cameras;
using Shatterbox.Game.Vehicles;

namespace Shatterbox.Scenes;

/// <summary>The traffic scene's keys and status line, on the main camera. <see cref="WatchKey"/>
/// switches between the free view (flown with the free-fly camera) and watching the crash: the follow
/// camera chases the latest car, stays with it through its crash and moves on to the newest car once
/// it has stood still for a while or left the road. <see cref="PauseKey"/> stops game time (and the
/// spinners, which turn per frame); <see cref="RestartKey"/> builds the scene again.</summary>
internal sealed class TrafficView : Component
{
    public const KeyCode WatchKey = KeyCode.C;
    public const KeyCode PauseKey = KeyCode.P;
    public const KeyCode RestartKey = KeyCode.R;

    public const string HelpText =
        "C: watch the crash / free view    P: pause    R: restart    Free view: W A S D, Q E to fly, right-drag or click to look (Esc frees the mouse), Shift: faster";

    public FreeFlyCamera? freeView;
    public CameraFollow? follow;
    public Text? status;

    /// <summary>Spinners stopped while paused.</summary>
    public List<Component> spinners = [];

    /// <summary>Seconds a watched car may stand still before the camera moves on to the newest one.</summary>
    public float settleTime = 3f;

    [NonCopied] private TrafficCar? watched;
    [NonCopied] private float stillFor;
    [NonCopied] private string shown = "";

    public bool Watching => follow is { enabled: true };

    public TrafficCar? Watched => watched;

    protected override void Start() => SetWatching(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(WatchKey)) SetWatching(!Watching);
        if (Input.GetKeyDown(PauseKey)) SetPaused(GameTime.timeScale != 0f);
        if (Input.GetKeyDown(RestartKey))
        {
            SetPaused(false);
            SceneManager.LoadScene(SceneManager.ActiveSceneName);
            return;
        }
        if (Watching) Track();
        ShowStatus();
    }

    public void SetWatching(bool watching)
    {
        if (freeView != null) freeView.enabled = !watching;
        if (follow != null) follow.enabled = watching;
        watched = null;
        if (watching) Track();
    }

    public void SetPaused(bool paused)
    {
        GameTime.timeScale = paused ? 0f : 1f;
        foreach (var spinner in spinners)
            if (SceneObject.IsAlive(spinner)) spinner.enabled = !paused;
    }

    /// <summary>Keeps the follow camera on the watched car, or on the newest one when the watched one is
    /// back in the pool, has stood still long enough after its crash, or is gone.</summary>
    private void Track()
    {
        if (follow is null) return;
        var latest = TrafficDirector.Instance?.latest;
        if (watched != null && GameTime.timeScale > 0f)
        {
            stillFor = watched.Speed < 0.5f && watched.Age > 2f ? stillFor + GameTime.deltaTime : 0f;
        }
        bool gone = watched is null || watched.isDestroyed || !watched.gameObject.activeInHierarchy;
        if ((gone || stillFor >= settleTime) && latest != null && latest != watched && latest.gameObject.activeInHierarchy)
        {
            watched = latest;
            stillFor = 0f;
            // Start behind the new car rather than flying across the map to it.
            transform.position = latest.transform.TransformPoint(follow.offset);
        }
        follow.target = watched?.transform;
    }

    private void ShowStatus()
    {
        if (status is null) return;
        string mode = !Watching ? "Free view" : watched is null ? "Watching: waiting for a car" : $"Watching the {watched.name.ToLowerInvariant()}: {watched.Speed * 3.6f:0} km/h";
        string line = GameTime.timeScale == 0f ? $"PAUSED  -  {mode}" : mode;
        if (TrafficDirector.Instance is { } director) line += $"    Cars sent: {director.dispatched}";
        if (line == shown) return;
        shown = line;
        status.text = line;
    }
}
