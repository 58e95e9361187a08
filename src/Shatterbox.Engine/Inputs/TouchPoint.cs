using System.Numerics;

namespace Shatterbox.Engine.Inputs;

/// <summary>One finger on the screen as a device reports it: an id that stays the same while the finger
/// is down (the device may reuse it for a later finger), and its position in window pixels, y downward.</summary>
public readonly record struct TouchPoint(int id, Vector2 position);
