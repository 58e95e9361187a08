namespace Shatterbox.Engine.Animation;

/// <summary>The test of a transition condition: a bool parameter is true (<see cref="If"/>) or false
/// (<see cref="IfNot"/>), a float parameter is above (<see cref="Greater"/>) or below
/// (<see cref="Less"/>) the threshold.</summary>
public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
}
