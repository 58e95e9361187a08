using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Audio;

/// <summary>Marks a button that is a game control rather than part of the interface (the touch screen's
/// fire, throw, jump and run): what it starts is its answer, so <see cref="InterfaceSounds"/> gives its
/// clicks neither the click nor the refusal. Put it on the button's object.</summary>
public sealed class QuietButton : Component
{
}
