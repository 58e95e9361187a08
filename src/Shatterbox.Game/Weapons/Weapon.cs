using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Events;

namespace Shatterbox.Game.Weapons;

/// <summary>One carried weapon: decides when a shot may leave it and what leaves. It owns firing modes,
/// a magazine, a shot cooldown, a reload cooldown, heat with spin-up and overheat (and the heat tint of
/// one material part), and the offsets that place it in the hand. Ammunition comes from its owner, the
/// <see cref="WpnHolder"/>; without one the weapon still fires what its magazine holds.</summary>
public sealed partial class Weapon : Component
{
    /// <summary>Heat cools by this much per second once the firing window is over.</summary>
    public const float CoolingPerSecond = 3f;

    /// <summary>Length of the firing window after an accepted pull, during which heat does not cool.</summary>
    public const float FiringWindow = 0.1f;

    /// <summary>The aim point lies this far along the main camera's forward.</summary>
    public const float AimDistance = 10000f;

    /// <summary>A projectile is removed this long after it left, whatever it met.</summary>
    public const float ProjectileLifetime = 6f;

    /// <summary>Display name on the customisation screen.</summary>
    public string wpnName = "";

    /// <summary>The muzzle: projectiles and muzzle effects spawn at its position and rotation.</summary>
    public Transform? shotPos;

    /// <summary>Firing modes; at least one.</summary>
    public List<ShotType> shotTypes = [];

    /// <summary>Magazine capacity.</summary>
    public int bulletsPerPent = 10;

    public int bulletsMax = 100;

    /// <summary>Reload cooldown set by a successful reload, seconds.</summary>
    public float reloadTime = 1f;

    /// <summary>Position in the hand, in thousandths of a unit.</summary>
    public Vector3 offsetPos;

    /// <summary>Local Euler angles in the hand, degrees.</summary>
    public Vector3 offsetRot;

    /// <summary>Hand position while aiming, in hundredths of a unit.</summary>
    public Vector3 offsetPosAim;

    /// <summary>Adjusted like the other offsets; placement does not read it.</summary>
    public Vector3 offsetRotAim;

    public List<MaterialParts> materialParts = [];

    public List<CustoParts> custoParts = [];

    public List<CustoMaterial> custoMaterials = [];

    /// <summary>Chosen skin; -1 the default look.</summary>
    public int actualMat = -1;

    /// <summary>Skin last applied.</summary>
    public int lastMat = -1;

    /// <summary>Hand animation set while this weapon is equipped; null keeps the holder's default.</summary>
    public AnimatorController? differentHandAnimController;

    /// <summary>Remaining part of the firing window.</summary>
    public float timeStopShoting;

    /// <summary>Shot cooldown remaining.</summary>
    public float recuo;

    /// <summary>Reload cooldown remaining.</summary>
    public float recuoReload;

    /// <summary>Shots left in the magazine.</summary>
    public int ammoInPent;

    /// <summary>Set to <see cref="bulletsMax"/> at start.</summary>
    public int ammoTotal;

    /// <summary>Index of the active firing mode.</summary>
    public int shotTypeActual;

    /// <summary>Heat: accumulated firing time.</summary>
    public float timeShoting;

    /// <summary>Next entry of the active mode's fire states to play.</summary>
    public int shotAnimIndex;

    /// <summary>The owner; set when a holder equips the weapon.</summary>
    [NonCopied] public WpnHolder? dono;

    /// <summary>The model's own animation component, looked up at start; may be absent.</summary>
    [NonCopied] public Animator? animator;

    public bool DEBUG_CREATESUBOPJECTS;

    public bool DEBUG_GETMATERIALPARTS_FIRST;

    public bool DEBUG_GETMATERIALPARTS_ALL;

    /// <summary>Last heat colour applied while firing.</summary>
    public Color overheatColor = new(0f, 0f, 0f, 0f);

    /// <summary>Firing refused until heat has cooled to zero or below.</summary>
    public bool overheated;

    public int defaultBulletPerPent;

    public int defaultBulletMax;

    /// <summary>The firing modes at start, each with the projectile and muzzle effect it had then.</summary>
    public List<ShotType>? defaultShotTypes;

    public Vector3 defaultOffsetPos;

    public Vector3 defaultOffsetRot;

    public Vector3 defaultOffsetPosAim;

    public Vector3 defaultOffsetRotAim;

    /// <summary>The live material of each entry of <see cref="materialParts"/> (null where the node has no
    /// renderer or slot), found once at start so the tint does not look it up every frame.</summary>
    [NonCopied] private Material?[] partMaterials = [];

    /// <summary>The active firing mode.</summary>
    public ShotType activeShotType => shotTypes[shotTypeActual];

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        foreach (var point in custoParts)
        {
            point.actualMod = -1;
            point.lastModObjIndex = -1;
        }
        partMaterials = new Material?[materialParts.Count];
        for (int i = 0; i < materialParts.Count; i++)
        {
            var part = materialParts[i];
            var material = LiveMaterial(part);
            partMaterials[i] = material;
            if (material is null) continue;
            part.defaultTexture = material.mainTexture;
            part.defaultColor = material.color;
        }
        defaultShotTypes = [.. shotTypes.Select(static mode => mode.Clone())];
        defaultBulletPerPent = bulletsPerPent;
        defaultBulletMax = bulletsMax;
        defaultOffsetPos = offsetPos;
        defaultOffsetRot = offsetRot;
        defaultOffsetPosAim = offsetPosAim;
        defaultOffsetRotAim = offsetRotAim;
        ammoInPent = bulletsPerPent;
        ammoTotal = bulletsMax;
        if (ammoInPent > 0) activeShotType.enableWhenLoaded?.SetActive(true);
    }

    protected override void Update()
    {
        // A click on the interface, or one while the owner customises the weapon, is not a trigger pull.
        if (Input.GetMouseButtonDown(0) && dono is not { isCustomising: true } && !UIInput.IsPointerOverUI()) Fire();
        float dt = GameTime.deltaTime;
        if (recuo > 0f) recuo -= dt;
        if (recuoReload > 0f) recuoReload -= dt;
        if (timeStopShoting > 0f)
        {
            timeStopShoting -= dt;
            return;
        }
        if (timeShoting == 0f) return;
        var mode = activeShotType;
        if (mode.overheat <= 0f)
        {
            timeShoting = 0f;
            return;
        }
        if (timeShoting > 0f) timeShoting -= CoolingPerSecond * dt;
        else if (overheated) overheated = false;
        if (mode.useOverheatMaterial)
        {
            SetTint(mode.overheatMaterialIndex, Color.Lerp(LookColor(mode.overheatMaterialIndex), overheatColor, Math.Clamp(timeShoting / mode.overheat, 0f, 1f)));
        }
    }

    /// <summary>Pulls the trigger once. True when the pull was accepted (the holder applies recoil only
    /// then), which includes spin-up pulls that spawn nothing and the pull that overheats the weapon.</summary>
    public bool Fire()
    {
        if (recuo > 0f || recuoReload > 0f || overheated) return false;
        var mode = activeShotType;
        if (ammoInPent <= 0)
        {
            mode.enableWhenLoaded?.SetActive(false);
            dono?.Reload();
            return false;
        }
        timeStopShoting = FiringWindow;
        timeShoting += GameTime.deltaTime;

        if (mode.useOverheatMaterial && timeShoting > mode.overheat * 0.25f)
        {
            overheatColor = Color.Lerp(LookColor(mode.overheatMaterialIndex), new Color(1f, 0f, 0f, 1f), Math.Clamp(timeShoting / mode.overheat, 0f, 1f));
            SetTint(mode.overheatMaterialIndex, overheatColor);
        }

        if (mode.overheat != 0f && timeShoting >= mode.overheat)
        {
            overheated = true;
        }
        else
        {
            if (mode.delayToStart == 0f || timeShoting >= mode.delayToStart) Shoot(mode);
            PlayFireState(mode);
        }
        if (ammoInPent <= 0) mode.enableWhenLoaded?.SetActive(false);
        return true;
    }

    /// <summary>Refills the magazine from the owner's pool. True when a reload started.</summary>
    public bool Reload()
    {
        if (recuoReload > 0f || ammoInPent >= bulletsPerPent) return false;
        shotAnimIndex = 0;
        var mode = activeShotType;
        int received = dono?.RemoveAmmo(mode.typeOfBullet, bulletsPerPent - ammoInPent) ?? 0;
        if (received <= 0) return false;
        animator?.Play(string.IsNullOrEmpty(mode.reloadAnim) ? "Reload" : mode.reloadAnim, 0, 0f);
        ammoInPent = Math.Min(ammoInPent + received, bulletsPerPent);
        recuoReload = reloadTime;
        mode.enableWhenLoaded?.SetActive(true);
        return true;
    }

    /// <summary>Switches to firing mode <paramref name="witch"/>; an index past the last mode selects mode 0,
    /// so asking for the next mode wraps around.</summary>
    public void ChangeShotType(int witch)
    {
        var old = activeShotType;
        offsetPos -= old.extraOffsetPos;
        offsetRot -= old.extraOffsetRot;
        offsetPosAim -= old.extraOffsetPosAim;
        offsetRotAim -= old.extraOffsetRotAim;
        old.enableWhenLoaded?.SetActive(false);
        shotTypeActual = witch >= shotTypes.Count ? 0 : witch;
        ActivateShotType();
    }

    /// <summary>Second half of a mode change: the active mode's offsets go on, its loaded object shows,
    /// and the owner re-places the weapon.</summary>
    private void ActivateShotType()
    {
        var mode = activeShotType;
        offsetPos += mode.extraOffsetPos;
        offsetRot += mode.extraOffsetRot;
        offsetPosAim += mode.extraOffsetPosAim;
        offsetRotAim += mode.extraOffsetRotAim;
        mode.enableWhenLoaded?.SetActive(true);
        dono?.EquipWeapon(this);
    }

    private void Shoot(ShotType mode)
    {
        var muzzle = shotPos ?? transform;
        if (mode.bullet is not null)
        {
            var projectile = Instantiate(mode.bullet, muzzle.position, muzzle.rotation);
            if (projectile.GetComponentInParent<Bullet>() is { } bullet)
            {
                bullet.damage = mode.bulletDamage;
                bullet.force = mode.bulletForce;
            }
            var aim = AimPoint();
            var from = transform.position;
            if (aim != from) projectile.transform.rotation = Rotations.LookRotation(aim - from, Vector3.UnitY);
            Destroy(projectile, ProjectileLifetime);
        }
        recuo = mode.timePerBullet;
        if (mode.fx_Shot is not null) Destroy(Instantiate(mode.fx_Shot, muzzle.position, muzzle.rotation), 1f);
        ammoInPent--;
    }

    private void PlayFireState(ShotType mode)
    {
        if (animator is null) return;
        if (mode.otherAnimatinosFire.Count > 0)
        {
            animator.Play(mode.otherAnimatinosFire[shotAnimIndex % mode.otherAnimatinosFire.Count], 0, 0f);
            shotAnimIndex = (shotAnimIndex + 1) % mode.otherAnimatinosFire.Count;
        }
        else
        {
            animator.Play("Shot", 0, 0f);
        }
    }

    /// <summary>Where shots go: far along the main camera's view, or along the weapon without a camera.</summary>
    private Vector3 AimPoint()
    {
        var camera = Camera.main;
        return camera is null
            ? transform.position + transform.forward * AimDistance
            : camera.transform.position + camera.transform.forward * AimDistance;
    }

    /// <summary>The colour a material part shows when cold: its default, or the applied skin's, so the
    /// heat tint starts from and cools back to the skin.</summary>
    private Color LookColor(int partIndex) =>
        (uint)lastMat < (uint)custoMaterials.Count ? custoMaterials[lastMat].color : materialParts[partIndex].defaultColor;

    private void SetTint(int partIndex, Color color)
    {
        if ((uint)partIndex < (uint)partMaterials.Length && partMaterials[partIndex] is { } material) material.color = color;
    }

    private static Material? LiveMaterial(MaterialParts part)
    {
        if (part.gameObject?.GetComponent<MeshRenderer>() is not { } renderer) return null;
        var materials = renderer.materials;
        return (uint)part.materialIndex < (uint)materials.Length ? materials[part.materialIndex] : null;
    }
}
