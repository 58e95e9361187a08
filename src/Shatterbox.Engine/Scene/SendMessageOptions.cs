namespace Shatterbox.Engine.Scene;

/// <summary>Whether a message that reaches no method is an error.</summary>
public enum SendMessageOptions
{
    /// <summary>Logs an error when no component of the object has a method that takes the message.</summary>
    RequireReceiver,

    /// <summary>A message nobody takes is dropped silently.</summary>
    DontRequireReceiver,
}
