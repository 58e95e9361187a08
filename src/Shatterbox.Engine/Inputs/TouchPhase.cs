namespace Shatterbox.Engine.Inputs;

/// <summary>Where a finger is in its life, as seen in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen since the previous frame.</summary>
    Began,

    /// <summary>The finger is down and moved since the previous frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted since the previous frame; reported once, at its last position.</summary>
    Ended,
}
