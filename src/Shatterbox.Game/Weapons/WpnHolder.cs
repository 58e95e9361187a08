using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Game.Interface;

namespace Shatterbox.Game.Weapons;

/// <summary>The player's hand for keyboard and mouse: weapon slots and the current weapon, the ammunition
/// pool weapons reload from, the keys and buttons for firing, reloading, aiming, crouching, interacting
/// and switching weapons and modes, the hand's sway, kick and aim pose, and debug keys that tune where a
/// weapon sits. A weapon change runs in two steps joined by the hand's "ChangeWpn" animation, whose
/// event comes back through <see cref="EventListener"/>.</summary>
public sealed partial class WpnHolder : Component
{
    /// <summary>The hand; it sways and moves, and its first child is the mount weapons hang on.</summary>
    public Transform? hand;

    /// <summary>The current weapon; when authored it is taken into the slots and equipped at start.</summary>
    public Weapon? wpnActual;

    /// <summary>Centre of the reach sphere, relative to the hand and turned by it.</summary>
    public Vector3 interactOffset = new(0f, 0f, 1f);

    public float interactRadius = 1f;

    /// <summary>Layers whose colliders can be reached.</summary>
    public int interactLayer;

    /// <summary>The ammunition pool.</summary>
    public List<InventoryItem> inventory_bulletTypes = [];

    /// <summary>The slots; entries may be empty and the authored length is the number of slots.</summary>
    public List<Weapon?> weapons = [];

    /// <summary>Current slot; -1 none.</summary>
    public int indexWpnActual = -1;

    private int lastWpn = -1;

    public AnimatorController? defaultHandAnimController;

    private float horizontal, vertical;

    private float xMouse, yMouse;

    private float zMove, xMove;

    private bool aiming, crouched, custoMode, changingWpn;

    [NonCopied] private GameObject? ui_interact;

    [NonCopied] private GameObject? ui_ammo;

    /// <summary>Rest position of the hand, local.</summary>
    public Vector3 handOffset;

    /// <summary>Aiming position of the hand; its x and z are used.</summary>
    public Vector3 handOffsetAiming;

    public Animator? handAnimator;

    [NonCopied] private CharacterController? controller;

    /// <summary>Re-place the current weapon every frame and let the keypad move its offset.</summary>
    public bool DEBUG;

    /// <summary>Aim permanently and let the keypad move the aim offset.</summary>
    public bool DEBUGAIM;

    /// <summary>A free camera switched by F6.</summary>
    public GameObject? debug_cam;

    private bool inte;

    /// <summary>The weapon mount: the hand's first child, which weapons are parented to.</summary>
    private Transform? Mount => hand is { childCount: > 0 } h ? h.GetChild(0) : null;

    /// <summary>True while aiming (secondary button or <see cref="DEBUGAIM"/>).</summary>
    public bool isAiming => aiming;

    public bool isCrouched => crouched;

    public bool isCustomising => custoMode;

    public bool isChangingWeapon => changingWpn;

    /// <summary>The hand's current kick: back along z and the aim's downward pull.</summary>
    public (float zMove, float yMouse) kick => (zMove, yMouse);

    /// <summary>The last reach test found nothing to interact with.</summary>
    public bool nothingInReach => inte;

    /// <summary>The prompt shown while something is in reach; optional.</summary>
    public GameObject? interactPrompt
    {
        get => ui_interact;
        set => ui_interact = value;
    }

    /// <summary>Carried; nothing reads it.</summary>
    public GameObject? ammoDisplay
    {
        get => ui_ammo;
        set => ui_ammo = value;
    }

    protected override void Start()
    {
        controller = GetComponent<CharacterController>();
        if (wpnActual is not null)
        {
            var authored = wpnActual;
            AddWeapon(authored);
            EquipWeapon(authored);
            indexWpnActual = IndexOfWpnActual(authored);
        }
    }

    protected override void Update()
    {
        float dt = GameTime.deltaTime;
        DebugKeys();
        var current = wpnActual;
        if (DEBUG && current is not null)
        {
            EquipWeapon(current);
            current.ChangeShotType(current.shotTypeActual);
            MoveOffsetsWithKeypad(current);
        }

        bool running = Input.GetMouseButton(2);
        float m = running ? 2f : 1f;
        vertical = MoveTowards(vertical, m * Input.GetAxis("Vertical"), 3f * dt);
        horizontal = MoveTowards(horizontal, m * Input.GetAxis("Horizontal"), 3f * dt);
        // While customising, the free pointer picks parts on the weapon; swaying it would pull the
        // markers away from under the pointer.
        xMouse = MoveTowards(xMouse, custoMode ? 0f : Input.GetAxis("Mouse X"), 5f * dt);
        yMouse = MoveTowards(yMouse, custoMode ? 0f : Input.GetAxis("Mouse Y"), 10f * dt);
        float movement = vertical == 0f ? MathF.Abs(horizontal)
            : horizontal == 0f ? MathF.Abs(vertical)
            : (MathF.Abs(vertical) + MathF.Abs(horizontal)) / 2f;

        DoInteract(Input.GetKeyDown("e"));
        if (Input.GetKeyDown("r")) Reload();
        if (Input.GetKeyDown(KeyCode.LeftControl)) Crouch();
        else if (!running && !Input.GetKey(KeyCode.LeftControl) && wpnActual is not null && Input.GetMouseButton(0)) Fire();

        for (int k = 1; k <= 9; k++)
        {
            if (Input.GetKeyDown(k.ToString())) ChangeWeapon(k - 1);
        }
        if (Input.GetKeyDown("0")) ChangeWeapon(9);
        if (Input.GetKeyDown("=")) ChangeWeapon(indexWpnActual == weapons.Count - 1 ? 0 : indexWpnActual + 1);
        if (Input.GetKeyDown("-")) ChangeWeapon(indexWpnActual == 0 ? weapons.Count - 1 : indexWpnActual - 1);
        // The mouse wheel steps through the slots like "=" and "-".
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel > 0f) ChangeWeapon(indexWpnActual == weapons.Count - 1 ? 0 : indexWpnActual + 1);
        else if (wheel < 0f) ChangeWeapon(indexWpnActual <= 0 ? weapons.Count - 1 : indexWpnActual - 1);
        if (Input.GetKeyDown("h"))
        {
            if (custoMode) ExitCustoMode();
            else EnterCustoMode();
        }
        if (Input.GetKeyDown("v") && wpnActual is { } withModes) withModes.ChangeShotType(withModes.shotTypeActual + 1);

        bool grounded = controller?.isGrounded ?? false;
        if (handAnimator is not null)
        {
            handAnimator.SetFloat("Movement", movement);
            handAnimator.SetBool("OnGround", grounded);
            if (grounded && Input.GetButton("Jump")) handAnimator.Play(running ? "JumpRun" : "Jump");
        }

        aiming = Input.GetMouseButton(1) || DEBUGAIM;
        if (hand is not null) MoveHand(dt);
        xMove = MoveTowards(xMove, 0f, 10f * dt);
        zMove = MoveTowards(zMove, 0f, 10f * dt);
    }

    protected override void LateUpdate()
    {
        if (Mount is { } mount) mount.localScale = new Vector3(1.6f);
    }

    // ---- firing ----

    /// <summary>Fires the current weapon; an accepted pull kicks the hand back and its aim down.</summary>
    public void Fire()
    {
        if (wpnActual is not { } weapon || custoMode) return;
        if (!weapon.Fire()) return;
        float recoil = weapon.activeShotType.recoilForce;
        if (zMove < 0.01f) zMove = recoil * -0.01f;
        yMouse = recoil * -1.4f;
    }

    public void Reload()
    {
        if (wpnActual is not { } weapon || custoMode || !(controller?.isGrounded ?? false)) return;
        if (!weapon.Reload()) return;
        var mode = weapon.activeShotType;
        handAnimator?.CrossFade(string.IsNullOrEmpty(mode.reloadAnim) ? "Reload" : mode.reloadAnim, 0.3f);
    }

    public void Crouch()
    {
        if (custoMode) return;
        crouched = !crouched;
        if (controller is not null) controller.height *= crouched ? 0.5f : 2f;
    }

    // ---- interaction ----

    public void DoInteract(bool pressing)
    {
        if (hand is null) return;
        var centre = hand.position + Vector3.Transform(interactOffset, hand.rotation);
        var reached = Physics.OverlapSphere(centre, interactRadius, interactLayer);
        if (reached.Length > 0)
        {
            inte = false;
            ui_interact?.SetActive(true);
            if (pressing) reached[0].gameObject.SendMessage("Interact", this);
        }
        else
        {
            // Nothing in reach: the prompt goes until something is again.
            ui_interact?.SetActive(false);
            inte = true;
        }
    }

    // ---- slots ----

    /// <summary>Starts a change to slot <paramref name="witch"/>: the hand plays "ChangeWpn", whose event
    /// finishes the change through <see cref="DoChangeWeapon"/>.</summary>
    public void ChangeWeapon(int witch)
    {
        if (custoMode || changingWpn || witch == indexWpnActual) return;
        handAnimator?.Play("ChangeWpn", 0, 0.2f);
        changingWpn = true;
        lastWpn = indexWpnActual;
        indexWpnActual = witch;
        Log.Info(changingWpn.ToString());
        // Without a hand animation nothing would ever send the event; finish at once.
        if (handAnimator is null || !handAnimator.hasAnimationSet) DoChangeWeapon();
    }

    /// <summary>The moment the weapons swap, called by the hand's "ChangeWpn" animation event.</summary>
    public void DoChangeWeapon()
    {
        if (IsSlot(lastWpn)) UnequipWeapon(weapons[lastWpn]);
        if (IsSlot(indexWpnActual))
        {
            wpnActual = weapons[indexWpnActual];
            EquipWeapon(wpnActual);
        }
        changingWpn = false;
        Log.Info(changingWpn.ToString());
    }

    public void AddWeapon(Weapon? wpn)
    {
        if (wpn is null || wpn.dono is not null || weapons.Contains(wpn) || weapons.Count == 0 || custoMode) return;
        int slot = FindSlotInWpns();
        if (slot == -1)
        {
            if (!IsSlot(indexWpnActual)) return;
            slot = indexWpnActual;
            RemoveWeapon(slot);
        }
        else
        {
            UnequipWeapon(wpnActual);
        }
        weapons[slot] = wpn;
        wpn.dono = this;
        EquipWeapon(wpn);
        if (slot == indexWpnActual) wpnActual = wpn;
        else ChangeWeapon(slot);
    }

    public void RemoveWeapon(int index)
    {
        if (index < 0 || index >= weapons.Count || custoMode) return;
        if (weapons[index] is { } weapon)
        {
            weapon.dono = null;
            weapon.transform.SetParent(null, worldPositionStays: true);
        }
        weapons[index] = null;
    }

    /// <summary>Places <paramref name="wpn"/> in the hand from its offsets and shows it.</summary>
    public void EquipWeapon(Weapon? wpn)
    {
        if (wpn is null || custoMode) return;
        if (Mount is { } mount) wpn.transform.SetParent(mount, worldPositionStays: false);
        wpn.transform.localPosition = wpn.offsetPos / 1000f;
        wpn.transform.localEulerAngles = wpn.offsetRot;
        wpn.dono = this;
        if (handAnimator is not null) handAnimator.runtimeAnimatorController = wpn.differentHandAnimController ?? defaultHandAnimController;
        wpn.gameObject.SetActive(true);
    }

    public void UnequipWeapon(Weapon? wpn)
    {
        if (wpn is null || custoMode) return;
        Log.Info("unnedquipped");
        wpn.gameObject.SetActive(false);
    }

    public int FindSlotInWpns() => weapons.IndexOf(null);

    public int IndexOfWpnActual(Weapon? wpn) => wpn is null ? -1 : weapons.IndexOf(wpn);

    // ---- customisation ----

    /// <summary>Freezes weapon handling and opens the scene's customisation screen, if there is one,
    /// for the current weapon.</summary>
    public void EnterCustoMode()
    {
        custoMode = true;
        handAnimator?.SetBool("CustoMode", true);
        FindObjectOfType<HUD>()?.EnterCustoMode(wpnActual);
    }

    public void ExitCustoMode()
    {
        custoMode = false;
        handAnimator?.SetBool("CustoMode", false);
        FindObjectOfType<HUD>()?.ExitCustoMode();
    }

    // ---- ammunition ----

    public void AddAmmo(int type, int amount)
    {
        int index = GetIndexAmmo(type);
        if (index >= 0) inventory_bulletTypes[index].qtd += amount;
        else inventory_bulletTypes.Add(new InventoryItem { type = InventoryItem.Type.Ammo, itemIndex = type, qtd = amount });
    }

    /// <summary>Takes up to <paramref name="amount"/> of bullet type <paramref name="type"/>; returns what it took.</summary>
    public int RemoveAmmo(int type, int amount)
    {
        int index = GetIndexAmmo(type);
        if (index < 0) return 0;
        var entry = inventory_bulletTypes[index];
        if (amount < entry.qtd)
        {
            entry.qtd -= amount;
            return amount;
        }
        int all = entry.qtd;
        entry.qtd = 0;
        return all;
    }

    public int GetAmmoAmount(int type)
    {
        int index = GetIndexAmmo(type);
        return index < 0 ? 0 : inventory_bulletTypes[index].qtd;
    }

    public int GetIndexAmmo(int type) => inventory_bulletTypes.FindIndex(item => item.itemIndex == type);

    // ---- frame helpers ----

    private bool IsSlot(int index) => (uint)index < (uint)weapons.Count;

    private void DebugKeys()
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            DEBUG = !DEBUG;
            Log.Info("DEBUG (ALWAYS SET POS OF WPN) is now: " + (DEBUG ? "ON" : "OFF"));
        }
        if (Input.GetKeyDown(KeyCode.F2))
        {
            DEBUGAIM = !DEBUGAIM;
            Log.Info("DEBUGAIM (ALWAYS AIMING WPN) is now: " + (DEBUGAIM ? "ON" : "OFF"));
        }
        if (Input.GetKeyDown(KeyCode.F3) && GetComponent<FirstPersonMovement>() is { } walker) walker.enabled = !walker.enabled;
        if (Input.GetKeyDown(KeyCode.F4)) GameTime.timeScale = GameTime.timeScale == 1f ? 0f : 1f;
        if (Input.GetKeyDown(KeyCode.F5) && GameObject.Find("Canvas")?.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = group.alpha == 1f ? 0f : 1f;
        }
        if (Input.GetKeyDown(KeyCode.F6) && debug_cam is not null)
        {
            bool wasActive = debug_cam.activeSelf;
            debug_cam.SetActive(!wasActive);
            if (GetComponent<FirstPersonMovement>() is { } mover) mover.enabled = wasActive;
        }
    }

    private static void MoveOffsetsWithKeypad(Weapon weapon)
    {
        float step = (Input.GetKey(KeyCode.KeypadMultiply) ? 2f : 1f) * (weapon.dono?.DEBUGAIM == true ? 0.25f : 2f);
        bool aim = weapon.dono?.DEBUGAIM == true;
        var d = Vector3.Zero;
        if (Input.GetKey(KeyCode.Keypad6)) d.X += step;
        if (Input.GetKey(KeyCode.Keypad4)) d.X -= step;
        if (Input.GetKey(KeyCode.Keypad8)) { if (aim) d.Y += step; else d.Z += step; }
        if (Input.GetKey(KeyCode.Keypad2)) { if (aim) d.Y -= step; else d.Z -= step; }
        if (Input.GetKey(KeyCode.KeypadPlus)) { if (aim) d.Z += step; else d.Y += step; }
        if (Input.GetKey(KeyCode.KeypadMinus)) { if (aim) d.Z -= step; else d.Y -= step; }
        if (aim) weapon.offsetPosAim += d;
        else weapon.offsetPos += d;
    }

    private void MoveHand(float dt)
    {
        var h = hand!;
        var euler = h.localEulerAngles;
        float k = aiming ? 0.2f : 1f;
        h.localEulerAngles = new Vector3(LerpAngle(euler.X, yMouse * 6f * k, 4f * dt), LerpAngle(euler.Y, xMouse * -3f * k, 8f * dt), euler.Z);

        var c = h.localPosition;
        var a = wpnActual?.offsetPosAim ?? Vector3.Zero;
        var goal = aiming
            ? new Vector3(a.X / 100f + handOffsetAiming.X + 0.5f * xMove * 25f, handOffset.Y + a.Y / 100f, a.Z / 100f + handOffsetAiming.Z + 0.5f * zMove * 25f)
            : new Vector3(handOffset.X + xMove * 25f, handOffset.Y, handOffset.Z + zMove * 25f);
        var blended = c + (goal - c) * Math.Clamp(4f * dt, 0f, 1f);
        h.localPosition = MoveTowards(c, blended, dt);
    }

    /// <summary>b when |b − a| ≤ d, else a moved by d toward b.</summary>
    internal static float MoveTowards(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;

    internal static Vector3 MoveTowards(Vector3 a, Vector3 b, float d)
    {
        var delta = b - a;
        float length = delta.Length();
        return length <= d || length == 0f ? b : a + delta / length * d;
    }

    /// <summary>a turned toward b the short way round by the fraction t (clamped to 0..1).</summary>
    internal static float LerpAngle(float a, float b, float t)
    {
        float delta = ((b - a) % 360f + 360f) % 360f;
        if (delta > 180f) delta -= 360f;
        return a + delta * Math.Clamp(t, 0f, 1f);
    }
}
