using System.Numerics;

namespace Shatterbox.Engine.Inputs;

/// <summary>One finger in the current frame (<see cref="Input.GetTouch"/>). Positions are window pixels
/// from the top-left corner, y downward.</summary>
/// <param name="fingerId">The device's id of the finger, the same in every frame it is down.</param>
/// <param name="deltaPosition">Movement since the previous frame; zero in the frame it began.</param>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
