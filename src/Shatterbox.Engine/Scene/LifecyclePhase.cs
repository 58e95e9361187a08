namespace Shatterbox.Engine.Scene;

/// <summary>The component calls the engine makes; used to name a failing call in the log.</summary>
internal enum LifecyclePhase
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
}
