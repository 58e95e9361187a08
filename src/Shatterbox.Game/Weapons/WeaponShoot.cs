using System.Collections;
using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Weapons;

/// <summary>A hand-held firearm: automatic fire at <see cref="fireRate"/> shots per second of game time
/// while the primary mouse button (or, with <see cref="isMobile"/>, the on-screen fire button) is held,
/// a magazine of <see cref="maxAmmo"/> shots and, once it is empty, a reload of <see cref="reloadTime"/>
/// seconds that always fills it again. Each shot spawns copies of <see cref="bullet"/> and
/// <see cref="fxFire"/> at the muzzle; the projectile's own components do the damage and remove it. No
/// shot leaves while the pause panel or the inventory panel is shown. While enabled it listens to the
/// fire button's press and release through an <see cref="EventTrigger"/> it puts on the button, and
/// takes it off again when disabled. Main thread only.</summary>
public sealed class WeaponShoot : Component
{
    public const string ShotState = "Shot";
    public const string ReloadState = "Reload";

    /// <summary>The projectile spawned per shot.</summary>
    public GameObject? bullet;

    /// <summary>The muzzle effect spawned per shot.</summary>
    public GameObject? fxFire;

    /// <summary>The muzzle: projectile and effect spawn at its position and rotation (this object's when unset).</summary>
    public Transform? spawnFxAndBulletPos;

    /// <summary>Shots per second.</summary>
    public float fireRate = 10f;

    /// <summary>Game time after which the next shot may leave.</summary>
    [NonCopied] private float nextFire;

    /// <summary>Fire from the on-screen button instead of the mouse.</summary>
    public bool isMobile;

    /// <summary>The on-screen fire button; shown at start exactly when <see cref="isMobile"/> is set.</summary>
    public Button? shootButton;

    [NonCopied] private bool isButtonHeld;

    /// <summary>Plays <see cref="ShotState"/> and <see cref="ReloadState"/>.</summary>
    public Animator? animator;

    /// <summary>One is picked at random for each shot.</summary>
    public List<AudioClip> audioClipsShoots = [];

    /// <summary>Played when a reload starts.</summary>
    public AudioClip? reloadClip;

    public AudioSource? audioSourceShoot;

    public AudioSource? audioSourceReload;

    /// <summary>Magazine capacity.</summary>
    public int maxAmmo = 30;

    /// <summary>Seconds of game time a reload takes.</summary>
    public float reloadTime = 2f;

    [NonCopied] private int currentAmmo;

    [NonCopied] private bool isReloading;

    /// <summary>While shown, no shot leaves.</summary>
    public GameObject? panelInventory;

    /// <summary>The running (or last) reload.</summary>
    [NonCopied] private Routine? reloadCoroutine;

    /// <summary>The model's rest pose in its parent, recorded at start.</summary>
    [NonCopied] private Vector3 localPosition;
    [NonCopied] private Quaternion originalRotation;

    /// <summary>While shown, no shot leaves.</summary>
    public GameObject? pausePanel;

    /// <summary>The rest pose has been recorded: a model disabled before its first frame keeps the pose it has.</summary>
    [NonCopied] private bool restPoseRecorded;

    /// <summary>The trigger this firearm put on the fire button while it is enabled.</summary>
    [NonCopied] private EventTrigger? buttonTrigger;

    /// <summary>Shots left in the magazine.</summary>
    public int CurrentAmmo => currentAmmo;

    /// <summary>A reload is running.</summary>
    public bool IsReloading => isReloading;

    /// <summary>The on-screen fire button is held.</summary>
    public bool IsButtonHeld => isButtonHeld;

    protected override void Start()
    {
        localPosition = transform.localPosition;
        originalRotation = transform.localRotation;
        restPoseRecorded = true;
        shootButton?.gameObject.SetActive(isMobile);
        currentAmmo = maxAmmo;
    }

    protected override void OnEnable()
    {
        if (shootButton is null || shootButton.isDestroyed) return;
        buttonTrigger = shootButton.gameObject.AddComponent<EventTrigger>();
        buttonTrigger.Add(EventTriggerType.PointerDown, _ => OnButtonPress());
        buttonTrigger.Add(EventTriggerType.PointerUp, _ => OnButtonRelease());
    }

    protected override void OnDisable()
    {
        if (restPoseRecorded)
        {
            transform.localPosition = localPosition;
            transform.localRotation = originalRotation;
        }
        if (reloadCoroutine is not null)
        {
            StopRoutine(reloadCoroutine);
            isReloading = false;
        }
        // The release of a press held while the firearm left the hand goes to the next one's trigger;
        // without this the firearm would fire on its own when it comes back.
        isButtonHeld = false;
        if (buttonTrigger is not null)
        {
            buttonTrigger.triggers.Clear();
            if (!buttonTrigger.isDestroyed) Destroy(buttonTrigger);
            buttonTrigger = null;
        }
    }

    protected override void Update()
    {
        if (isReloading) return;
        if (currentAmmo <= 0)
        {
            reloadCoroutine = StartRoutine(Reload());
            return;
        }
        bool wantsFire = isMobile ? isButtonHeld : Input.GetMouseButton(0);
        if (wantsFire && GameTime.time > nextFire)
        {
            nextFire = GameTime.time + 1f / fireRate;
            Shoot();
        }
    }

    /// <summary>One shot, unless the pause or inventory panel is shown: a random shot sound, the
    /// <see cref="ShotState"/> animation, projectile and muzzle effect at the muzzle, one round less.</summary>
    public void Shoot()
    {
        if (IsShown(pausePanel) || IsShown(panelInventory)) return;
        if (audioSourceShoot is not null && audioClipsShoots.Count > 0)
        {
            audioSourceShoot.PlayOneShot(audioClipsShoots[EngineRandom.Range(0, audioClipsShoots.Count)]);
        }
        // Every shot restarts the kick, however fast they come.
        animator?.Play(ShotState, -1, 0f);
        var muzzle = spawnFxAndBulletPos ?? transform;
        Spawn(bullet, muzzle);
        Spawn(fxFire, muzzle);
        currentAmmo--;
    }

    /// <summary>For an on-screen button: one shot if the rate allows it, no reload is running and the
    /// magazine is not empty.</summary>
    public void MobileShoot()
    {
        if (isReloading || currentAmmo <= 0) return;
        if (GameTime.time <= nextFire) return;
        nextFire = GameTime.time + 1f / fireRate;
        Shoot();
    }

    /// <summary>The reload routine: sound and <see cref="ReloadState"/>, then after
    /// <see cref="reloadTime"/> a full magazine.</summary>
    public IEnumerator Reload()
    {
        if (audioSourceReload is not null)
        {
            audioSourceReload.clip = reloadClip;
            audioSourceReload.Play();
        }
        isReloading = true;
        animator?.Play(ReloadState, -1, 0f);
        yield return new WaitForSeconds(reloadTime);
        isReloading = false;
        currentAmmo = maxAmmo;
    }

    public void OnButtonPress() => isButtonHeld = true;

    public void OnButtonRelease() => isButtonHeld = false;

    private static bool IsShown(GameObject? panel) => panel is { isDestroyed: false, activeInHierarchy: true };

    private static void Spawn(GameObject? template, Transform at)
    {
        if (template is null) return;
        // Templates are kept out of the scene (inactive, or under an inactive holder); the copy is live.
        Instantiate(template, at.position, at.rotation).SetActive(true);
    }
}
