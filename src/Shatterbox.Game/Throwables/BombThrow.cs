using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Demo;

namespace Shatterbox.Game.Throwables;

/// <summary>A bomb in the hand. Every press (primary mouse button, or the fire button's click) throws a
/// fresh copy of <see cref="bomb"/> from <see cref="throwPos"/> along the camera's view: the copy loses
/// its own <see cref="BombThrow"/>, gets its <see cref="Explosive"/> (and for a sticky bomb its
/// <see cref="BombStiky"/>) switched on and a rigid body pushed by <see cref="throwForce"/>. There is no
/// cooldown and no count; nothing is thrown while the pause or inventory panel is shown. The copies live
/// on their own until their charge removes them. Main thread only.</summary>
public sealed class BombThrow : Component
{
    private const float MinDirectionLength = 0.00001f;

    /// <summary>The bomb model that is copied: it carries a <see cref="BombThrow"/>, a disabled
    /// <see cref="Explosive"/>, for a sticky bomb a disabled <see cref="BombStiky"/>, and no rigid body.
    /// Usually the held bomb itself.</summary>
    public GameObject? bomb;

    /// <summary>Impulse given to each thrown copy.</summary>
    public float throwForce = 1000f;

    /// <summary>Throw direction when no camera is set.</summary>
    public Vector3 throwDirection = new(0f, 0f, 1f);

    /// <summary>Set and cleared within one throw.</summary>
    [NonCopied] private bool isTwhrow;

    /// <summary>Throws go along its forward direction.</summary>
    public Transform? cameraTransform;

    /// <summary>Throw from the on-screen button only.</summary>
    public bool isMobile;

    /// <summary>Where each copy is spawned (this object's pose when unset).</summary>
    public Transform? throwPos;

    /// <summary>While shown, nothing is thrown.</summary>
    public GameObject? panelInventory;

    /// <summary>Thrown copies stick to the first thing they touch.</summary>
    public bool isSticky;

    /// <summary>While shown, nothing is thrown.</summary>
    public GameObject? panelPause;

    /// <summary>Its click throws a bomb.</summary>
    public Button? shootButton;

    [NonCopied] private Action? throwListener;

    /// <summary>True only while <see cref="ThrowBomb"/> runs.</summary>
    internal bool IsThrowing => isTwhrow;

    protected override void Start()
    {
        if (shootButton is null) return;
        throwListener = ThrowBomb;
        shootButton.onClick.AddListener(throwListener);
    }

    protected override void Update()
    {
        if (!isMobile && Input.GetMouseButtonDown(0)) ThrowBomb();
    }

    protected override void OnDestroy()
    {
        if (throwListener is not null && shootButton is { isDestroyed: false }) shootButton.onClick.RemoveListener(throwListener);
        throwListener = null;
    }

    /// <summary>Throws one new bomb, unless a panel is shown.</summary>
    public void ThrowBomb()
    {
        if (IsShown(panelPause) || IsShown(panelInventory) || bomb is null || bomb.isDestroyed) return;
        isTwhrow = true;
        var from = throwPos ?? transform;
        var copy = Instantiate(bomb, from.position, from.rotation);
        // Gone before the copy's first frame, so the thrown bomb never throws bombs itself.
        foreach (var thrower in copy.GetComponents<BombThrow>()) DestroyImmediate(thrower);
        if (copy.GetComponent<Explosive>() is { } charge) charge.enabled = true;
        if (isSticky && copy.GetComponent<BombStiky>() is { } sticky) sticky.enabled = true;
        var body = copy.GetComponent<Rigidbody>() ?? copy.AddComponent<Rigidbody>();
        // A template kept out of the scene comes out inactive; the thrown copy is live.
        copy.SetActive(true);
        var direction = cameraTransform is not null ? cameraTransform.forward : throwDirection;
        float length = direction.Length();
        direction = length < MinDirectionLength ? Vector3.Zero : direction / length;
        body.AddForce(direction * throwForce, ForceMode.Impulse);
        isTwhrow = false;
    }

    private static bool IsShown(GameObject? panel) => panel is { isDestroyed: false, activeInHierarchy: true };

    private static void DestroyImmediate(Component component) => SceneObject.DestroyImmediate(component);
}
