using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Throwables;

namespace Shatterbox.Game.Inventory;

/// <summary>The throwable selector of a level that offers the axe and the bombs on their own: the keys 1,
/// 2 and 3 (or buttons bound to <see cref="ActiveItems"/>) put the axe, the bomb or the sticky bomb at
/// <see cref="hand"/> and hide the other two; in touch play only the selected throwable's throw button
/// shows. All three are put away when the level starts. Main thread only.</summary>
public sealed class ItemsControl : Component
{
    /// <summary>The throwing axe, with its <see cref="AxeController"/>.</summary>
    public GameObject? hummerOBJ;

    public GameObject? bombObj;

    public GameObject? bombStickyObj;

    /// <summary>Where the selected throwable is placed (its position only).</summary>
    public GameObject? hand;

    /// <summary>Scene data: true shows the selected throwable's throw button.</summary>
    public bool isMobile;

    public GameObject? throwHummerButton;

    public GameObject? throwBombButton;

    public GameObject? throwBombStickyButton;

    protected override void Start()
    {
        SetActive(hummerOBJ, false);
        SetActive(bombObj, false);
        SetActive(bombStickyObj, false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) ActiveItems(1);
        if (Input.GetKeyDown(KeyCode.Alpha2)) ActiveItems(2);
        if (Input.GetKeyDown(KeyCode.Alpha3)) ActiveItems(3);
    }

    /// <summary>1 selects the axe, 2 the bomb, 3 the sticky bomb; any other value changes nothing. Choosing
    /// a bomb first puts a thrown axe back in the hand. Taking one in hand plays the equip sound.</summary>
    public void ActiveItems(int a)
    {
        var selected = a switch
        {
            1 => hummerOBJ,
            2 => bombObj,
            3 => bombStickyObj,
            _ => null,
        };
        if (a is < 1 or > 3) return;
        if (isMobile)
        {
            SetActive(throwHummerButton, a == 1);
            SetActive(throwBombButton, a == 2);
            SetActive(throwBombStickyButton, a == 3);
        }
        if (a != 1 && hummerOBJ is { isDestroyed: false } axe && axe.GetComponent<AxeController>() is { } controller) controller.ResetAxe();
        if (selected is { isDestroyed: false } item && hand is { isDestroyed: false } h) item.transform.position = h.transform.position;
        SetActive(hummerOBJ, a == 1);
        SetActive(bombObj, a == 2);
        SetActive(bombStickyObj, a == 3);
        if (selected is { isDestroyed: false }) InterfaceSounds.Play(InterfaceSound.Equip);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is { isDestroyed: false }) go.SetActive(active);
    }
}
