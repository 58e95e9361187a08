namespace Shatterbox.Engine.Animation;

/// <summary>The transform value a curve drives: one axis of a node's local position, local Euler
/// angles (degrees, the transform's own convention) or local scale.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}
