namespace Shatterbox.Game.Audio;

/// <summary>The moments the interface answers with a sound of its own (<see cref="InterfaceSounds"/>).</summary>
public enum InterfaceSound
{
    /// <summary>A click on an interactable button.</summary>
    Click,

    /// <summary>A click the game refused: a button that is off, a rewarded video that is not ready, a
    /// weapon dropped where it cannot go.</summary>
    Denied,

    /// <summary>A shop purchase went through.</summary>
    Purchase,

    /// <summary>A rewarded video paid out.</summary>
    Reward,

    /// <summary>An event level was unlocked.</summary>
    Unlock,

    /// <summary>An inventory button was picked up.</summary>
    Drag,

    /// <summary>An inventory button was put down in a panel.</summary>
    Drop,

    /// <summary>A weapon was taken in hand.</summary>
    Equip,
}
