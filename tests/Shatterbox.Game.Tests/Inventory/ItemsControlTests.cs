/*
 * Checks how ItemsControl switches between an axe, a bomb and a sticky bomb, by number key or by a
 * direct call to ActiveItems. The constructor wires a complete scene and steps the host once, so
 * each test begins after start-up, with the throwables put away. Tests then read the active flags
 * of the throwables and of their on-screen buttons. The axe and its holder are kept apart so that
 * a reset shows up as a change of position.
 */
using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Inventory;
using Shatterbox.Game.Throwables;
using Xunit;

namespace Shatterbox.Game.Tests.Inventory;

public sealed class ItemsControlTests : GameFlowFixture
{
    private readonly ItemsControl items;
    private readonly AxeController axe;
    private readonly GameObject hand, axeButton, bombButton, stickyButton;

    public ItemsControlTests()
    {
        hand = Thing("Hand");
        hand.transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        var holder = Thing("Axe Holder");
        holder.transform.position = new Vector3(-4f, 0f, 0f);
        axe = Thing("axe").AddComponent<AxeController>();
        axe.axeHolder = holder.transform;
        axeButton = Thing("Throw Axe");
        bombButton = Thing("Throw Bomb");
        stickyButton = Thing("Throw Sticky");
        // The object stays inactive until its references are set, so start-up code tied to
        // activation cannot meet empty fields.
        var go = Thing("Items", active: false);
        items = go.AddComponent<ItemsControl>();
        items.hummerOBJ = axe.gameObject;
        items.bombObj = Thing("bomb");
        items.bombStickyObj = Thing("sticky_bomb");
        items.hand = hand;
        items.throwHummerButton = axeButton;
        items.throwBombButton = bombButton;
        items.throwBombStickyButton = stickyButton;
        go.SetActive(true);
        Host.Step();
    }

    [Fact]
    public void AllThreeArePutAwayWhenTheLevelStarts()
    {
        Assert.False(items.hummerOBJ!.activeSelf);
        Assert.False(items.bombObj!.activeSelf);
        Assert.False(items.bombStickyObj!.activeSelf);
    }

    [Fact]
    public void TwoResetsTheAxePlacesTheBombAtTheHandAndLeavesOnlyTheBombActive()
    {
        Tap(KeyCode.Alpha1);
        // Imitates an axe in flight. The reset must clear the flag and bring it from (0, 9, 0)
        // back to the holder at (-4, 0, 0).
        axe.isThrown = true;
        axe.transform.position = new Vector3(0f, 9f, 0f);

        Tap(KeyCode.Alpha2);

        Assert.False(axe.isThrown);
        Assert.Equal(new Vector3(-4f, 0f, 0f), axe.transform.position);
        Assert.Equal(hand.transform.position, items.bombObj!.transform.position);
        // The hand is turned by one radian, so identity here shows that the bomb takes the hand's
        // position but not its rotation.
        Assert.Equal(Quaternion.Identity, items.bombObj.transform.rotation);
        Assert.Equal((false, true, false), (axe.gameObject.activeSelf, items.bombObj.activeSelf, items.bombStickyObj!.activeSelf));
    }

    /// <summary>
    /// Off a touch device the selection leaves the buttons alone. On one, 3 leaves only the sticky
    /// button, while 4 selects nothing and so hides nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 3, true, true, true)]
    [InlineData(true, 3, false, false, true)]
    [InlineData(true, 1, true, false, false)]
    [InlineData(true, 4, true, true, true)]
    public void OnATouchDeviceOnlyTheSelectedThrowablesButtonShows(bool mobile, int a, bool axeShown, bool bombShown, bool stickyShown)
    {
        items.isMobile = mobile;
        items.ActiveItems(a);

        Assert.Equal((axeShown, bombShown, stickyShown), (axeButton.activeSelf, bombButton.activeSelf, stickyButton.activeSelf));
    }

    [Fact]
    public void AValueOutsideOneToThreeChangesNothing()
    {
        // Selecting 3 first gives the invalid 0 something to disturb.
        items.ActiveItems(3);
        items.ActiveItems(0);

        Assert.True(items.bombStickyObj!.activeSelf);
        Assert.False(items.bombObj!.activeSelf);
    }

    [Fact]
    public void TakingAThrowableInHandSoundsTheEquip()
    {
        var audio = AddInterfaceSounds();

        Tap(KeyCode.Alpha3);
        Tap(KeyCode.Alpha4); // no fourth throwable

        Assert.Equal(["equip"], Heard(audio));
    }
}
