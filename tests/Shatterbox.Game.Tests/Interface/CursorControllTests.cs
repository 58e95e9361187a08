/*
 * Checks how hide and show calls on CursorControll reach both the engine's Cursor state and the
 * simulated devices, on a desktop and on a phone, and that a second control gives way to the
 * first. The theory replays a space-separated list of calls from a known starting state, and both
 * tests step the host before they compare.
 */
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Platform;
using Xunit;

namespace Shatterbox.Game.Tests.Interface;

public sealed class CursorControllTests : GameFlowFixture
{
    [Theory]
    [InlineData(false, "hide", false, CursorLockMode.Locked)]
    [InlineData(false, "hide show", true, CursorLockMode.None)]
    [InlineData(true, "hide", true, CursorLockMode.None)]
    [InlineData(true, "show", false, CursorLockMode.Locked)] // showing on a phone leaves what was there
    [InlineData(true, "hide show", true, CursorLockMode.None)]
    public void TheCursorFollowsTheCallsExceptThatAPhoneNeverLocksIt(bool mobile, string calls, bool visible, CursorLockMode lockState)
    {
        UsePlatform(new PlatformOptions { Mobile = mobile });
        var control = new GameObject("Cursor").AddComponent<CursorControll>();
        // Starts hidden and locked, which the phone's "show" row expects back, so that row proves
        // the call changed nothing; "hide" on a phone must turn this same start into visible and
        // unlocked.
        Cursor.visible = false;
        Cursor.lockState = CursorLockMode.Locked;

        foreach (string call in calls.Split(' '))
        {
            if (call == "hide") control.HideCursor();
            else control.ShowCursor();
        }
        Host.Step();

        Assert.Equal(visible, Cursor.visible);
        Assert.Equal(lockState, Cursor.lockState);
        Assert.Equal(visible, Devices.CursorVisible);
        Assert.Equal(lockState, Devices.CursorLockState);
    }

    [Fact]
    public void ASecondControlInTheSceneRemovesItsOwnObject()
    {
        var first = new GameObject("Cursor").AddComponent<CursorControll>();
        var second = new GameObject("Cursor again").AddComponent<CursorControll>();
        Host.Step();

        Assert.Same(first, CursorControll.Instance);
        Assert.True(second.gameObject.isDestroyed);
        Assert.False(first.isDestroyed);
    }
}
