namespace Shatterbox.Engine.Effects;

/// <summary>What happens once a played system has stopped and its last particle has died.</summary>
public enum ParticleSystemStopAction
{
    None,

    /// <summary>Remove the system's scene object, so one-shot effects clean up after themselves.</summary>
    Destroy,
}
