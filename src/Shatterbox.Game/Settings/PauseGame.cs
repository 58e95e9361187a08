using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Levels;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Settings;

/// <summary>The level's pause menu, opened and closed by Escape or its button (<see cref="PauseControl"/>).
/// Pausing asks for an interstitial advertisement, shows <see cref="pausePanel"/>, stops game time through
/// the publishing services and stops the mouse look; resuming hides the panel, runs game time again,
/// hides the cursor and starts the look. A time scale set while an advertisement is on screen takes
/// effect when it closes, so an advertisement never ends the pause. With <see cref="isLockPause"/> the
/// menu neither opens nor closes.
/// <para>The first one created registers as <see cref="Instance"/>; a later one removes its own object.
/// Main thread only; needs the publishing services, and fetches <see cref="ADSControll.Instance"/> and
/// <see cref="CursorControll.Instance"/> when it starts.</para></summary>
public sealed class PauseGame : Component
{
    /// <summary>The registered pause menu, or null when none is alive.</summary>
    public static PauseGame? Instance { get; private set; }

    [NonCopied] private ADSControll? _adsControll;

    /// <summary>The pause menu; the game is paused exactly while it is active in the hierarchy.</summary>
    public GameObject? pausePanel;

    /// <summary>When set, the pause menu can be neither opened nor closed.</summary>
    public bool isLockPause;

    [NonCopied] private CursorControll? _cursorControll;
    [NonCopied] private bool missingPanelReported;

    /// <summary>The first-person mouse look, off while paused.</summary>
    public CameraLook? cameraLook;

    /// <summary>The inventory window: pausing over it leaves the cursor as the window has it.</summary>
    public GameObject? panelInvent;

    /// <summary>True while the pause menu is shown.</summary>
    public bool isPaused => pausePanel is { isDestroyed: false, activeInHierarchy: true };

    protected override void Awake()
    {
        if (SceneObject.IsAlive(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        _cursorControll = CursorControll.Instance;
        _adsControll = ADSControll.Instance;
    }

    // The mouse look also answers Escape (it frees the cursor); switched back on here, it first runs in
    // the next frame, so it never sees the press that resumed the game.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) PauseControl();
    }

    /// <summary>Opens the pause menu when it is closed and closes it when it is open, with the click, unless
    /// <see cref="isLockPause"/> is set. Bound to the pause button; Escape calls it too.</summary>
    public void PauseControl()
    {
        FrameThread.Assert("PauseGame.PauseControl");
        if (isLockPause) return;
        if (pausePanel is not { isDestroyed: false })
        {
            if (!missingPanelReported) Log.Error("PauseGame has no pause panel; the game cannot be paused.", this);
            missingPanelReported = true;
            return;
        }
        if (isPaused)
        {
            if (_cursorControll is { isDestroyed: false } cursor) cursor.HideCursor();
            pausePanel.SetActive(false);
            PublishingSdk.SetTimeScale(1f);
            if (cameraLook is { isDestroyed: false } look) look.enabled = true;
            InterfaceSounds.Play(InterfaceSound.Click);
        }
        else
        {
            if (_adsControll is { isDestroyed: false } ads) ads.ShowAds();
            pausePanel.SetActive(true);
            PublishingSdk.SetTimeScale(0f);
            if (cameraLook is { isDestroyed: false } look) look.enabled = false;
            if (panelInvent is not { isDestroyed: false, activeSelf: true } && _cursorControll is { isDestroyed: false } cursor) cursor.ShowCursor();
            // Silent when the advertisement it asked for is on screen.
            InterfaceSounds.Play(InterfaceSound.Click);
        }
    }
}
