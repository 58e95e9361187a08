using System.Collections;
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Game.Throwables;

/// <summary>The throwing axe. Held: the axe's body hangs on a fixed joint to the hand's body. A throw
/// (primary mouse press while held, or the fire button's click at any time) removes the joint and
/// pushes the axe along the camera's view; it spins in flight and 1.5 s later flies back to
/// <see cref="axeHolder"/> at <see cref="returnSpeed"/>, docking there (a new joint) once it is closer
/// than <see cref="finalAlignmentDistance"/>. A returning axe whose way is blocked (a floor or wall
/// between it and the hand that it cannot cut through) and that has come no closer for
/// <see cref="BlockedReturnTime"/> seconds of game time is put back in the hand, so it always comes back.
/// <see cref="ResetAxe"/> puts it back in the hand at once.
/// The component damages nothing itself; what the flying axe does to what it strikes comes from the
/// other components of its model. Main thread only.
///
/// <para>States: Held (neither flag), Flying (<see cref="isThrown"/>), Returning (both flags).</para></summary>
public sealed class AxeController : Component
{
    /// <summary>Seconds from a throw until the axe turns back.</summary>
    public const float ReturnDelay = 1.5f;

    /// <summary>Seconds after which <see cref="SwingCooldown"/> sets the swing flag again.</summary>
    public const float SwingCooldownTime = 0.2f;

    /// <summary>Seconds of game time a returning axe may come no closer before it is put back in the hand.</summary>
    public const float BlockedReturnTime = 1f;

    private const float MinDirectionLength = 0.00001f;

    /// <summary>How much closer a returning axe must come to count as getting on.</summary>
    private const float ReturnProgress = 0.05f;

    /// <summary>The axe's body.</summary>
    public Rigidbody? axeRigidbody;

    /// <summary>Carried with the model; no behaviour reads it.</summary>
    public float swingForce = 500f;

    /// <summary>Impulse of a throw.</summary>
    public float throwForce = 1000f;

    /// <summary>Carried with the model; no behaviour reads it.</summary>
    public float swingCooldown = 1f;

    /// <summary>Speed on the way back, units per second.</summary>
    public float returnSpeed = 10f;

    /// <summary>Spin in degrees per second while away from the hand.</summary>
    public float rotationSpeed = 360f;

    /// <summary>Spin axis in the axe's own frame.</summary>
    public Vector3 rotationAxis = new(1f, 0f, 0f);

    /// <summary>Throw direction when no camera is set.</summary>
    public Vector3 throwDirection = new(0f, 0f, 1f);

    /// <summary>Carried with the model; no behaviour reads it.</summary>
    public float swingAngle = 60f;

    /// <summary>The hand; its rigid body anchors the axe.</summary>
    public Transform? handTransform;

    /// <summary>Throws go along its forward direction.</summary>
    public Transform? cameraTransform;

    /// <summary>Where the axe docks in the hand.</summary>
    public Transform? axeHolder;

    /// <summary>Loops while the axe is away.</summary>
    public AudioClip? flightSound;

    /// <summary>Plays <see cref="flightSound"/>.</summary>
    public AudioSource? audioSource;

    /// <summary>Cleared by a throw, set again on docking; nothing reads it.</summary>
    [NonCopied] private bool canSwing = true;

    /// <summary>The axe flies back to the holder.</summary>
    public bool isReturning;

    /// <summary>The axe is away from the hand (also while returning).</summary>
    public bool isThrown;

    [NonCopied] private FixedJoint? fixedJoint;

    /// <summary>The hand was switched on when <see cref="fixedJoint"/> was made.</summary>
    [NonCopied] private bool jointToLiveHand;

    /// <summary>Throw from the on-screen button only.</summary>
    public bool isMobile;

    /// <summary>Distance to the holder at which the returning axe docks.</summary>
    public float finalAlignmentDistance = 0.5f;

    /// <summary>Recorded at start; nothing reads it.</summary>
    [NonCopied] private Quaternion initialRotation = Quaternion.Identity;

    /// <summary>While shown, the axe is not thrown.</summary>
    public GameObject? panelInventory;

    /// <summary>Its click throws the axe.</summary>
    public Button? shootButton;

    /// <summary>While shown, the axe is not thrown.</summary>
    public GameObject? panelPause;

    [NonCopied] private Action? throwListener;

    /// <summary>The closest a returning axe has come to the holder, and the game time it got there.</summary>
    [NonCopied] private float closestReturn = float.PositiveInfinity;
    [NonCopied] private float closestReturnAt;

    /// <summary>Set by a throw, set again on docking; nothing in the game reads it.</summary>
    public bool CanSwing => canSwing;

    /// <summary>The joint that holds the axe in the hand, or null while it is away.</summary>
    public FixedJoint? Joint => fixedJoint is { isDestroyed: false } ? fixedJoint : null;

    protected override void Start()
    {
        fixedJoint = AttachToHand();
        if (audioSource is not null)
        {
            audioSource.clip = flightSound;
            audioSource.loop = true;
        }
        initialRotation = transform.rotation;
        if (shootButton is not null)
        {
            throwListener = ThrowAxe;
            shootButton.onClick.AddListener(throwListener);
        }
    }

    protected override void Update()
    {
        if (!isThrown && !isReturning) KeepInHand();
        if (!isMobile && !isThrown && !isReturning && Input.GetMouseButtonDown(0)) ThrowAxe();
        if (isThrown) RotateAxe();
        if (isReturning) ReturnAxe();
    }

    protected override void OnDisable()
    {
        if (isThrown || isReturning) ResetAxe();
    }

    protected override void OnDestroy()
    {
        if (throwListener is not null && shootButton is { isDestroyed: false }) shootButton.onClick.RemoveListener(throwListener);
        throwListener = null;
    }

    /// <summary>Throws the axe along the camera's view from wherever it is, unless a panel is shown or
    /// the axe's object is inactive. A throw during flight throws again and starts another return timer.</summary>
    public void ThrowAxe()
    {
        if (IsShown(panelPause) || IsShown(panelInventory)) return;
        if (isDestroyed || !gameObject.activeInHierarchy) return;
        canSwing = false;
        isReturning = false;
        isThrown = true;
        RemoveJoint();
        if (audioSource is { isDestroyed: false } source && source.isActiveAndEnabled) source.Play();
        var direction = cameraTransform is not null ? cameraTransform.forward : throwDirection;
        float length = direction.Length();
        direction = length < MinDirectionLength ? Vector3.Zero : direction / length;
        axeRigidbody?.AddForce(direction * throwForce, ForceMode.Impulse);
        StartRoutine(ReturnAxeCooldown());
    }

    /// <summary>Turns the body by <see cref="rotationSpeed"/> × the frame time about
    /// <see cref="rotationAxis"/> in its own frame, through the physics move-rotation.</summary>
    public void RotateAxe()
    {
        if (axeRigidbody is null) return;
        float axisLength = rotationAxis.Length();
        if (!(axisLength > 0f)) return;
        var turn = Quaternion.CreateFromAxisAngle(rotationAxis / axisLength, rotationSpeed * GameTime.deltaTime * Rotations.DegreesToRadians);
        // The transform carries a turn made earlier this frame, which the body's own pose does not yet.
        axeRigidbody.MoveRotation(Quaternion.Normalize(axeRigidbody.transform.rotation * turn));
    }

    /// <summary>A joint made while the hand was switched off (the player rig is off while the map is open)
    /// holds nothing once the hand is back: the held axe is seated again on a new joint as soon as the
    /// hand is on, and whenever it has come away from the holder.</summary>
    private void KeepInHand()
    {
        if (fixedJoint is null || handTransform is not { isDestroyed: false } hand || !hand.gameObject.activeInHierarchy) return;
        bool away = axeHolder is not null && Vector3.Distance(transform.position, axeHolder.position) > finalAlignmentDistance;
        if (jointToLiveHand && !away) return;
        ResetAxe();
    }

    /// <summary>Flies toward the holder, spins, and docks once close enough.</summary>
    public void ReturnAxe()
    {
        if (axeRigidbody is null || axeHolder is null) return;
        var toHolder = axeHolder.position - axeRigidbody.transform.position;
        float distance = toHolder.Length();
        axeRigidbody.velocity = distance > 0f ? toHolder / distance * returnSpeed : Vector3.Zero;
        RotateAxe();
        if (distance < closestReturn - ReturnProgress)
        {
            closestReturn = distance;
            closestReturnAt = GameTime.time;
        }
        else if (GameTime.time - closestReturnAt >= BlockedReturnTime)
        {
            ResetAxe();
            return;
        }
        if (distance >= finalAlignmentDistance) return;
        // Docked still: a joint to a hand switched off meanwhile (the map) holds nothing, and the
        // axe would fly on at the return speed.
        ResetAxe();
    }

    /// <summary>Routine: <see cref="ReturnDelay"/> seconds of game time, then the axe turns back.</summary>
    public IEnumerator ReturnAxeCooldown()
    {
        yield return new WaitForSeconds(ReturnDelay);
        isReturning = true;
        closestReturn = float.PositiveInfinity;
        closestReturnAt = GameTime.time;
    }

    /// <summary>Routine: after <see cref="SwingCooldownTime"/> seconds the swing flag is set again.
    /// Nothing starts it.</summary>
    public IEnumerator SwingCooldown()
    {
        yield return new WaitForSeconds(SwingCooldownTime);
        canSwing = true;
    }

    /// <summary>Puts the axe back in the hand at once, still: at the holder's pose, on a new joint,
    /// its body not kinematic.</summary>
    public void ResetAxe()
    {
        Dock();
        if (axeRigidbody is not null)
        {
            axeRigidbody.velocity = Vector3.Zero;
            axeRigidbody.angularVelocity = Vector3.Zero;
        }
        PlaceAtHolder();
        fixedJoint = AttachToHand();
        if (axeRigidbody is not null) axeRigidbody.isKinematic = false;
    }

    /// <summary>Back to Held: flags, sound, and the return timers of earlier throws, which would
    /// otherwise send a held axe "back" again.</summary>
    private void Dock()
    {
        isThrown = false;
        isReturning = false;
        canSwing = true;
        StopFlightSound();
        StopAllRoutines();
    }

    private void PlaceAtHolder()
    {
        if (axeHolder is null) return;
        // Through the body, so the joint made next is made at this pose.
        if (axeRigidbody is not null)
        {
            axeRigidbody.position = axeHolder.position;
            axeRigidbody.rotation = axeHolder.rotation;
        }
        else
        {
            transform.SetPositionAndRotation(axeHolder.position, axeHolder.rotation);
        }
    }

    /// <summary>A new joint to the hand's body, in place of any joint this axe still has.</summary>
    private FixedJoint? AttachToHand()
    {
        RemoveJoint();
        if (axeRigidbody is null || axeRigidbody.isDestroyed) return null;
        jointToLiveHand = handTransform is { isDestroyed: false } hand && hand.gameObject.activeInHierarchy;
        var joint = axeRigidbody.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = handTransform?.GetComponent<Rigidbody>();
        return joint;
    }

    private void RemoveJoint()
    {
        if (fixedJoint is { isDestroyed: false } joint) Destroy(joint);
        fixedJoint = null;
    }

    private void StopFlightSound()
    {
        if (audioSource is { isDestroyed: false, isPlaying: true } source) source.Stop();
    }

    private static bool IsShown(GameObject? panel) => panel is { isDestroyed: false, activeInHierarchy: true };
}
