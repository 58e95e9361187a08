/*
 * Sets whether a parameter holds a float or a bool; AddParameter rejects undefined values.
 */
namespace Shatterbox.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Bool,
}
